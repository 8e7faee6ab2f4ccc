using VORN.Game.Match;

namespace VORN.Game.Bots;

/// <summary>One bot's statistics, held alike by every client of the room.</summary>
public sealed class BotsStats
{
    public string Name = "";
    public int Kills;
    public int Deaths;
    public int Score;
    public Team Team = Team.None;
    /// <summary>Network view id of the bot's current object; it changes at every respawn.</summary>
    public int ViewID;

    public BotsStats Copy() => (BotsStats)MemberwiseClone();
}

/// <summary>One place in a team: held by a real player, by a bot, or free.</summary>
public sealed class PlayersSlots
{
    public string Player = "";
    public string Bot = "";

    public bool IsFree => Player.Length == 0 && Bot.Length == 0;
}

public enum AIAgentState
{
    Idle = 0,
    Patroling = 1,
    Following = 2,
    Covering = 3,
    Looking = 4,
    Searching = 5,
}

public enum FireReason
{
    /// <summary>Only when the target is in front.</summary>
    Normal = 0,
    /// <summary>On the move, at a slower cadence.</summary>
    OnMove = 1,
    /// <summary>Whether or not the target is in front.</summary>
    Forced = 2,
}

/// <summary>The commands of a single statistics change ("SyncBotStat").</summary>
public static class BotStatCommand
{
    public const byte Kill = 0;
    public const byte Death = 1;
    public const byte Remove = 2;
    public const byte View = 3;
}
