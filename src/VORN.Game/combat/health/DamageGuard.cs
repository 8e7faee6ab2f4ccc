using System.Numerics;

namespace VORN.Game.Combat;

/// <summary>
/// Checks a damage message from the network before a copy applies it. The shooter's client decides hits, so the
/// receiver cannot judge the hit itself, but it can refuse numbers no weapon produces and a sender that claims
/// somebody else's damage.
/// </summary>
public static class DamageGuard
{
    /// <summary>More than any weapon, explosion or suicide deals in one message.</summary>
    public const float MaxDamage = 10_000f;

    public static bool IsWellFormed(float damage, Vector3 direction) =>
        float.IsFinite(damage) && damage >= 0f && damage <= MaxDamage
        && float.IsFinite(direction.X) && float.IsFinite(direction.Y) && float.IsFinite(direction.Z);

    /// <summary>
    /// Whether <paramref name="senderName"/> may send damage credited to <paramref name="from"/>: a player sends only
    /// its own damage; the master client also sends for bots (names of the match's bots, never a room player's); the victim's
    /// own client sends unattributed and self-inflicted damage (falls, map volumes, suicide), and the damage of a fire
    /// somebody else threw, while the receiver sees that thrower's fire burn where the damage came from.
    /// </summary>
    public static bool IsSenderTrusted(string from, string? senderName, bool senderIsMaster, bool fromIsRoomPlayer, bool fromIsBot,
        string victimOwnerName, bool fromsFireBurnsThere)
    {
        if (string.IsNullOrEmpty(senderName)) return false;
        if (from.Length > 0 && string.Equals(from, senderName, StringComparison.Ordinal)) return true;
        if (from.Length > 0 && senderIsMaster && !fromIsRoomPlayer && fromIsBot) return true;
        bool senderIsVictim = string.Equals(senderName, victimOwnerName, StringComparison.Ordinal);
        return senderIsVictim && (from.Length == 0 || fromsFireBurnsThere);
    }
}
