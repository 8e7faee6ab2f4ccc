using System.Text.Json;
using VORN.Engine.Storage;

namespace VORN.Game.Network.Scripting;

/// <summary>
/// The steps a scripted headless client runs, read from a JSON file:
/// <code>{ "steps": [ { "do": "connect", "name": "Ann" }, { "do": "create", "room": "r1", "properties": { "rGm": "TDM" } }, ... ] }</code>
/// </summary>
public sealed class ClientScript
{
    public List<ScriptStep> Steps = [];
    /// <summary>The whole run gives up (and reports) after this many seconds.</summary>
    public float TimeLimit = 300f;

    /// <summary>The script, or null and the reason.</summary>
    public static ClientScript? Load(string path, out string? error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            error = $"The script {path} could not be read: {exception.Message}";
            return null;
        }
        var script = Json.TryFromJson<ClientScript>(text, out error);
        if (script is null) return null;
        error = script.Steps.Select((s, i) => s.Problem() is { } p ? $"step {i + 1} ({s.Do}): {p}" : null).FirstOrDefault(p => p is not null);
        return error is null ? script : null;
    }
}

/// <summary>One step: what to do and its arguments (only those the step uses are read).</summary>
public sealed class ScriptStep
{
    public static readonly string[] Known = ["connect", "create", "join", "team", "wait", "waitFor", "leave", "kill", "quit", "score",
        "die", "hurt", "ui", "move", "look", "jump", "crouch", "fire", "throw", "place", "screenshot", "signUp", "signIn", "guest",
        "shoot", "staff", "pickBomb", "plant", "defuse", "class", "pickUp", "callDrop", "takeKit", "moveTo", "holdBots", "voteKick",
        "vote", "forgeKick", "ready", "start", "chat", "clan", "touch", "joystick", "drag", "nick", "addFriend", "joinFriend", "hold", "ad", "character", "buy", "equip",
        "roomSettings"];
    /// <summary>The interface views the "ui" step opens.</summary>
    public static readonly string[] Views = ["scoreboard", "menu", "options", "none", .. ScriptedAccountScreens.Views, .. ScriptedSocial.Views];
    public static readonly string[] Conditions = ["inMatch", "started", "roundsFinished", "newRound", "endOfMatch", "master", "players", "roomClosed", "spawned", "characters", "climbing", "standing", "accountIdle",
        "kills", "deaths", "fallen", "teams", "uncovered", "carrier", "planted", "weaponsTaken", "prompt", "weaponsResting", "dropBelow", "clockBelow", "flagHome", "flagCarried", "flagDropped", "captures", "blasts", "fewerPlayers", "voteOpen", "ballots", "votesClosed", "kickedNotice", "inLobby", "waitingRoom", "readyPlayers", "capture", "chatLines", "chatShown", "clanMembers", "clanLeader",
        "chatConnected", "friendOnline", "friendInRoom", "privateLine", "channelLine", "holds"];
    /// <summary>The conditions about one friend, who is named in "name".</summary>
    public static readonly string[] FriendConditions = ["friendOnline", "friendInRoom"];
    /// <summary>The conditions about a chat line, whose text is "text" (and sender "name", when given).</summary>
    public static readonly string[] ChatConditions = ["chatConnected", "privateLine", "channelLine"];
    /// <summary>The conditions about one team's flag or captures, which name that team in "team".</summary>
    public static readonly string[] TeamConditions = ["flagHome", "flagCarried", "flagDropped", "captures"];

    public string Do = "";
    public string Name = "";
    public string Room = "";
    public byte MaxPlayers = 8;
    public Dictionary<string, JsonElement> Properties = [];
    public string Team = "";
    /// <summary>The nickname a "shoot", "voteKick" or "forgeKick" step aims at.</summary>
    public string Target = "";
    public float Seconds;
    public string Condition = "";
    public int Count = 1;
    public float Timeout = 60f;
    /// <summary>"score", "die" and "hurt": by a headshot, and the weapon id.</summary>
    public bool Headshot;
    /// <summary>"vote": the ballot.</summary>
    public bool Yes;
    public int Gun;
    /// <summary>"moveTo": stay at the marker until the "until" condition holds, rather than end on arrival; "pickUp": end once the prompt shows, without taking it.</summary>
    public bool Hold;
    /// <summary>"hurt": the health points taken.</summary>
    public float Damage = 20f;
    /// <summary>Input steps: sideways and forward for "move" (−1..1), mouse pixels for "look".</summary>
    public float X;
    public float Y;
    public bool Run;
    /// <summary>"place": where the character's body goes (x, y, z) and which way it faces; "touch": the screen pixel (x, y).</summary>
    public float[] Position = [];
    /// <summary>"holdBots": how far each next bot stands from the one before (x, y, z), lining them up; none puts them on one spot.</summary>
    public float[] Spacing = [];
    public float Yaw;
    public string Path = "";
    /// <summary>"move" and "moveTo": stop early once this condition holds.</summary>
    public string Until = "";
    /// <summary>"signUp" and "signIn": the account's password; "signUp" also takes the nickname.</summary>
    public string Password = "";
    /// <summary>Touch steps: the finger's id and, for "touch", what it does: began, moved or ended.</summary>
    public int Finger;
    public string Phase = "";
    public string Nick = "";
    /// <summary>"chat": the line typed, in the match's chat inside a match and in the lobby's elsewhere; "clan": the clan's name.</summary>
    public string Text = "";
    /// <summary>"equip": the class whose loadout takes the weapon.</summary>
    public string Class = "";

    public string? Problem() => Do switch
    {
        _ when !Known.Contains(Do) => $"unknown step; use one of {string.Join(", ", Known)}",
        "connect" when Name.Length == 0 => "needs a name",
        "score" when Name.Length == 0 => "needs the name of the victim",
        "die" or "hurt" when Name.Length == 0 => "needs the name of the killer",
        "hurt" when Damage <= 0f => "needs a positive damage",
        "signUp" when Name.Length == 0 || Nick.Length == 0 || Password.Length == 0 => "needs a name, a nick and a password",
        "signIn" when Name.Length == 0 || Password.Length == 0 => "needs a name and a password",
        "ui" when !Views.Contains(Name) => $"needs a view name: {string.Join(", ", Views)}",
        "create" or "join" when Room.Length == 0 => "needs a room",
        "team" when !Enum.TryParse<Match.Team>(Team, out _) => "needs a team: None, Team1, Team2 or All",
        "shoot" or "voteKick" or "forgeKick" when Target.Length == 0 => "needs a target",
        "class" when !Enum.GetNames<Match.PlayerClass>().Contains(Name) => "needs a class: Assault, Recon, Support or Engineer",
        "moveTo" when Name.Length == 0 => "needs the name of a marker",
        "hold" when Name.Length == 0 => "needs the name of a weapon",
        "waitFor" when !Conditions.Contains(Condition) => $"needs a condition: {string.Join(", ", Conditions)}",
        "nick" or "addFriend" or "joinFriend" when Name.Length == 0 => "needs a name",
        "chat" when Text.Length == 0 => "needs a text",
        "waitFor" when FriendConditions.Contains(Condition) && Name.Length == 0 => "needs the name of the friend it means",
        "waitFor" when Condition is "privateLine" or "channelLine" && Text.Length == 0 => "needs the text of the line",
        "waitFor" when TeamConditions.Contains(Condition) && Team is not ("Team1" or "Team2") => "needs the team whose flag or captures it means: Team1 or Team2",
        "move" when MathF.Abs(X) > 1f || MathF.Abs(Y) > 1f || (X == 0f && Y == 0f) => "needs x and/or y between -1 and 1",
        "move" or "crouch" or "fire" when !(Seconds > 0f) => "needs seconds above 0",
        "move" or "moveTo" when Until.Length > 0 && !Conditions.Contains(Until) => $"needs an until condition: {string.Join(", ", Conditions)}",
        "place" or "holdBots" when Position.Length != 3 || !Position.All(float.IsFinite) => "needs a position [x, y, z]",
        "holdBots" when Spacing.Length is not (0 or 3) || !Spacing.All(float.IsFinite) => "needs a spacing [x, y, z] or none",
        "holdBots" when Team is not ("Team1" or "Team2") || !(Seconds > 0f) => "needs a team (Team1 or Team2) and seconds above 0",
        "screenshot" when Path.Length == 0 => "needs a path",
        "clan" when !ScriptedClans.Actions.Contains(Name) => $"needs an action: {string.Join(", ", ScriptedClans.Actions)}",
        "clan" when Name is "create" or "find" or "join" && Text.Length == 0 => "needs the clan's name in text",
        "touch" when !ScriptedTouch.Phases.Contains(Phase) => $"needs a phase: {string.Join(", ", ScriptedTouch.Phases)}",
        "touch" when Phase != "ended" && Name.Length == 0 && (Position.Length != 2 || !Position.All(float.IsFinite)) => "needs the name of a control or a position [x, y]",
        "touch" or "joystick" or "drag" when Finger < 0 => "needs a finger id of 0 or more",
        "joystick" when MathF.Abs(X) > 1f || MathF.Abs(Y) > 1f || !(Seconds > 0f) => "needs x and y between -1 and 1 and seconds above 0",
        "joystick" when Until.Length > 0 && !Conditions.Contains(Until) => $"needs an until condition: {string.Join(", ", Conditions)}",
        "drag" when Target.Length == 0 && (X == 0f && Y == 0f || !(Seconds >= 0f)) => "needs x and/or y in pixels (or a target)",
        "drag" when Target.Length > 0 && Target != ScriptedTouch.EnemyBot => $"needs the target '{ScriptedTouch.EnemyBot}' (the nearest enemy bot)",
        "ad" when Name is not ("banner" or "interstitial" or "rewarded") => "needs a name: banner, interstitial or rewarded",
        "character" when Name.Length == 0 || Team is not ("Team1" or "Team2") => "needs the character's name and its team: Team1 or Team2",
        "buy" when Name.Length == 0 => "needs the name of a weapon",
        "equip" when Name.Length == 0 || !Enum.GetNames<Match.PlayerClass>().Contains(Class) => "needs the name of a weapon and a class: Assault, Recon, Support or Engineer",
        "waitFor" when Condition == "holds" && (Name.Length == 0 || Text.Length == 0) => "needs the player's name and the weapon's name in text",
        _ => null,
    };

    /// <summary>The properties as room values: whole numbers as int, other numbers as float.</summary>
    public Dictionary<string, object?> RoomProperties() => Properties.ToDictionary(p => p.Key, p => ToValue(p.Value));

    private static object? ToValue(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number when value.TryGetInt32(out int i) => i,
        JsonValueKind.Number => (float)value.GetDouble(),
        JsonValueKind.String => value.GetString(),
        _ => null,
    };
}
