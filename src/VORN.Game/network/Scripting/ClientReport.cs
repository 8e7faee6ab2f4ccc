namespace VORN.Game.Network.Scripting;

/// <summary>What a scripted client saw, written as JSON when it exits.</summary>
public sealed class ClientReport
{
    public string Name = "";
    public int Actor;
    public bool IsMaster;
    public string Scene = "";
    public string Room = "";
    public bool RoomOpen;
    public bool RoomVisible;
    public Dictionary<string, object?> RoomProperties = [];
    public List<ReportPlayer> Players = [];
    /// <summary>The last team other than None that each player took, by nickname.</summary>
    public Dictionary<string, string> TeamsSeen = [];
    public string MatchState = "";
    public string? GameMode;
    public int ActiveModeMarkers;
    /// <summary>The end-of-round line naming the winner ("DELTA WON THIS ROUND!"); empty before one.</summary>
    public string WinnerLine = "";
    /// <summary>The mode's objectives: each cover point as "A Taked Team1", the gun race place as "weapon 3/8".</summary>
    public List<string> Objectives = [];
    public ReportClock Clock = new();
    /// <summary>The scoreboard's rows by panel ("Team1", "Team2", "Players"), top first, as "name score".</summary>
    public Dictionary<string, List<string>> Scoreboard = [];
    /// <summary>The kill-feed lines on screen, newest first, as the killer's text and the victim's.</summary>
    public List<string> KillFeed = [];
    /// <summary>The match chat's kept lines, oldest first.</summary>
    public List<string> MatchChatLines = [];
    /// <summary>The own clan's members as the clans scene lists them ("Ann LEADER").</summary>
    public List<string> ClanMembers = [];
    public bool KillCamShown;
    public bool EndOfMatchScreenShown;
    public List<string> EndOfMatchLines = [];
    public Presentation.MatchSummary? EndOfMatch;
    /// <summary>The lobby's pop-ups on screen at the end (its notices among them), when the client ended in the lobby.</summary>
    public List<string> LobbyPopups = [];
    /// <summary>The friends panel's rows: name, "[ONLINE]" or "[OFFLINE]", and the room while its join button shows.</summary>
    public List<string> Friends = [];
    /// <summary>The user id the lobby chat server admitted this client under.</summary>
    public string ChatUserId = "";
    /// <summary>Every channel and private conversation the lobby chat holds, as "sender: text" lines.</summary>
    public Dictionary<string, List<string>> ChatLines = [];
    /// <summary>The chat's tabs, by channel name.</summary>
    public List<string> ChatTabs = [];
    /// <summary>What the chat told the player about lines it did not send, last first.</summary>
    public List<string> ChatRefusals = [];
    /// <summary>The signed-in login name, "guest", or empty without an account holder.</summary>
    public string Account = "";
    /// <summary>A guest's coin balance in the preference store, as the lobby reads it (the starting coins while none is stored).</summary>
    public int GuestCoins;
    public List<ReportSample> Samples = [];
    public List<ReportEvent> Events = [];
    /// <summary>Every character copy's health at each sample, as this client held it.</summary>
    public List<HealthSample> Health = [];
    public ReportBots Bots = new();
    /// <summary>Every player character this client holds, own and copies: "owner template weapon-in-hand" ("Ann Striker_Team1 M4").</summary>
    public List<string> Characters = [];
    /// <summary>Capture the flag: each flag's state, carrier actor, place and change number, then the captures.</summary>
    public List<string> Flags = [];
    /// <summary>Capture the flag: every flag change this client applied, in order.</summary>
    public List<string> FlagChanges = [];
    /// <summary>How often each sound started on this client, by clip name: what the player heard.</summary>
    public Dictionary<string, int> SoundsPlayed = [];
    public List<string> Log = [];
    public List<string> Failures = [];
    public bool Completed;
}

public sealed class ReportPlayer
{
    public string NickName = "";
    public int Actor;
    public bool IsMaster;
    public Dictionary<string, object?> Properties = [];
}

public sealed class ReportClock
{
    public string TimeState = "";
    public bool Initialized;
    public bool IsFinish;
    public float Remaining;
    public float Reference;
    public int RoundDuration;
    public string RoundStyle = "";
    public int RoundsFinished;
    public int RoundsReset;
    public bool EndOfMatchShown;
    public List<int> Countdown = [];
}

/// <summary>
/// The clock at one moment: the shared network time and the machine's monotonic clock (<see cref="Wall"/>, the same
/// for every process on one machine, so clients can be compared at the same real moment).
/// </summary>
public sealed record ReportSample(double Wall, double ServerTime, float Remaining, float Reference, string TimeState, bool IsMaster, bool RoomOpen);

public sealed record ReportEvent(double ServerTime, string What);

/// <summary>One character copy's health at one moment, stamped like <see cref="ReportSample"/>.</summary>
public sealed record HealthSample(double Wall, double ServerTime, string Name, float Health, bool Dead, bool Protected);
