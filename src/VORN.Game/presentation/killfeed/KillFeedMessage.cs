/*
 * Turns kill-feed lines into key/value tables for sending and turns received tables back into
 * KillFeed records. kx_KillFeed builds a table with one of the writer methods and raises it over
 * the network, or hands it straight to its own receiver for a local-only notice. Either way the
 * table ends in Read, which checks the type number first, then the values that type needs, and
 * returns a record or null. KillFeedLineLook.Build later turns the record into texts and colours.
 * Writers and reader share only the key constants and the enum numbers, so both sides must change
 * together.
 */
using VORN.Engine.Diagnostics;
using VORN.Game.Match;

namespace VORN.Game.Presentation;

/// <summary>
/// The number itself travels under TypeKey, so renumbering a member makes clients with different
/// numbering misread each other's lines.
/// </summary>
public enum KillFeedMessageType
{
    WeaponKillEvent = 0,
    TeamHighlightMessage = 1,
    Message = 2,
}

/// <summary>One kill-feed line as every client builds it from a received message; fields its type does not carry stay empty.</summary>
public sealed record KillFeed
{
    public string? Killer { get; init; }
    public string? Killed { get; init; }
    public string? Message { get; init; }
    public bool HeadShot { get; init; }
    public int GunID { get; init; }
    /// <summary>
    /// In a team notice this is the team whose colour marks the highlighted text, which travels in
    /// Killer.
    /// </summary>
    public Team KillerTeam { get; init; }
    /// <summary>The victim's team; null on a line from a client that does not send it.</summary>
    public Team? KilledTeam { get; init; }
    public KillFeedMessageType messageType { get; init; }
}

/// <summary>The key/value tables that carry kill-feed lines between clients, and their reading back.</summary>
public static class KillFeedMessages
{
    public const string TypeKey = "mt";
    public const string KillerKey = "killer";
    public const string KilledKey = "killed";
    public const string GunKey = "gunid";
    public const string TeamKey = "team";
    public const string KilledTeamKey = "killedteam";
    public const string HeadshotKey = "headshot";
    public const string MessageKey = "message";

    /// <summary>
    /// Enums are cast to int because TryInt matches only boxed int and byte; a boxed enum would
    /// fail there and the line would be dropped.
    /// </summary>
    public static Dictionary<string, object?> WeaponKill(string killer, string killed, int gunID, Team killerTeam, Team killedTeam, bool byHeadshot) => new()
    {
        [TypeKey] = (int)KillFeedMessageType.WeaponKillEvent,
        [KillerKey] = killer,
        [KilledKey] = killed,
        [GunKey] = gunID,
        [TeamKey] = (int)killerTeam,
        [KilledTeamKey] = (int)killedTeam,
        [HeadshotKey] = byHeadshot,
    };

    public static Dictionary<string, object?> TeamHighlight(string highlighted, string message, Team team) => new()
    {
        [TypeKey] = (int)KillFeedMessageType.TeamHighlightMessage,
        [KillerKey] = highlighted,
        [MessageKey] = message,
        [TeamKey] = (int)team,
    };

    /// <summary>
    /// KillFeedLineLook.Build shows this text without escaping it, so kx_KillFeed escapes player
    /// names before composing the message.
    /// </summary>
    public static Dictionary<string, object?> Plain(string message) => new()
    {
        [TypeKey] = (int)KillFeedMessageType.Message,
        [MessageKey] = message,
    };

    /// <summary>The line a table describes; null (and a log line) for an unknown type or a value of the wrong kind, which only a modified client sends.</summary>
    public static KillFeed? Read(IReadOnlyDictionary<string, object?> table)
    {
        if (!TryInt(table, TypeKey, out int type)) return Dropped("it has no message type");
        switch ((KillFeedMessageType)type)
        {
            case KillFeedMessageType.WeaponKillEvent:
                // All five values are required: a missing headshot key reads as null, fails the
                // bool test and drops the line. Empty names pass.
                if (!TryString(table, KillerKey, out string killer) || !TryString(table, KilledKey, out string killed)
                    || !TryInt(table, GunKey, out int gun) || !TryTeam(table, TeamKey, out Team team) || table.GetValueOrDefault(HeadshotKey) is not bool headshot)
                    return Dropped("a kill line's values are not of their kinds");
                Team? killedTeam = null;
                // An absent key leaves the team null, and Build then derives the victim's side. A
                // key that is present but invalid, even with a null value, drops the whole line.
                if (table.ContainsKey(KilledTeamKey))
                {
                    if (!TryTeam(table, KilledTeamKey, out Team victimTeam)) return Dropped("a kill line's victim team is not a team");
                    killedTeam = victimTeam;
                }
                return new KillFeed { Killer = killer, Killed = killed, GunID = gun, KillerTeam = team, KilledTeam = killedTeam, HeadShot = headshot, messageType = KillFeedMessageType.WeaponKillEvent };
            case KillFeedMessageType.TeamHighlightMessage:
                if (!TryString(table, KillerKey, out string highlighted) || !TryString(table, MessageKey, out string rest) || !TryTeam(table, TeamKey, out Team side))
                    return Dropped("a team notice's values are not of their kinds");
                return new KillFeed { Killer = highlighted, Message = rest, KillerTeam = side, messageType = KillFeedMessageType.TeamHighlightMessage };
            case KillFeedMessageType.Message:
                if (!TryString(table, MessageKey, out string message)) return Dropped("a notice has no text");
                return new KillFeed { Message = message, messageType = KillFeedMessageType.Message };
            default:
                return Dropped($"message type {type} is unknown");
        }
    }

    /// <summary>
    /// Returns null so that Read can log and leave in one statement; OnMessageReceive then shows
    /// nothing.
    /// </summary>
    private static KillFeed? Dropped(string why)
    {
        Log.Warning($"Kill-feed message dropped: {why}.");
        return null;
    }

    private static bool TryString(IReadOnlyDictionary<string, object?> table, string key, out string value)
    {
        value = table.GetValueOrDefault(key) as string ?? "";
        return table.GetValueOrDefault(key) is string;
    }

    private static bool TryInt(IReadOnlyDictionary<string, object?> table, string key, out int value)
    {
        // Nothing is converted beyond byte to int: a long, a numeric string or a missing key gives
        // false and 0.
        switch (table.GetValueOrDefault(key))
        {
            case int i:
                value = i;
                return true;
            case byte b:
                value = b;
                return true;
            default:
                value = 0;
                return false;
        }
    }

    private static bool TryTeam(IReadOnlyDictionary<string, object?> table, string key, out Team team)
    {
        team = Team.None;
        // A cast to an enum also accepts numbers that no member has, so IsDefined rejects those
        // and team stays None.
        if (!TryInt(table, key, out int value) || !Enum.IsDefined((Team)value)) return false;
        team = (Team)value;
        return true;
    }
}
