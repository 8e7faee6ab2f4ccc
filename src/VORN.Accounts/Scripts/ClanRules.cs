using VORN.Accounts.Domain;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>What each clan rank may do. Members can never act on someone of their own rank or above.</summary>
internal static class ClanRules
{
    public const int MemberLimit = 20;

    public static bool MayInvite(ClanRole role, Clan clan) => clan.AllCanInvite == 1 || role == ClanRole.Leader;

    public static bool MayAnswerRequests(ClanRole role) => role >= ClanRole.Officer;

    public static bool MayEdit(ClanRole role) => role >= ClanRole.Commander;

    public static bool MayExpel(ClanRole actor, ClanRole target) => actor >= ClanRole.Commander && actor > target;

    /// <summary>One step up or down, below the actor's own rank; the leadership only passes when a leader leaves.</summary>
    public static bool MayChangeRole(ClanRole actor, ClanRole from, ClanRole to) =>
        actor >= ClanRole.Commander && from < actor && to < actor && to >= ClanRole.Member && Math.Abs(to - from) == 1;
}
