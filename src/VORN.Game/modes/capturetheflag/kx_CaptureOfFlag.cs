using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;
using VORN.Game.Presentation;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Modes;

/// <summary>
/// Capture the flag: each team has a flag at its base. An enemy who touches it carries it; bringing it near the own
/// base while the own flag is there captures it, a point for the team. A carrier who dies or goes drops the flag
/// where he was; a team mate who touches it there sends it home, and it goes home by itself after
/// <see cref="ReturnTime"/>. The first team with the room's goal of captures wins; when the clock runs out, the team
/// with more captures. Players ask the master client for every touch, capture and drop; the master alone decides and
/// sends each change, numbered, to everybody, so every client holds the same flags and captures, and the master also
/// writes the captures as the room's team scores.
/// </summary>
public sealed class kx_CaptureOfFlag : kx_NetworkHelper, IGameMode
{
    private const string ChangeRpc = "RpcFlagChange";
    /// <summary>A request the master did not answer with a change is asked again after this long.</summary>
    private const float AskAgainAfter = 1f;
    private static kx_CaptureOfFlag? _instance;

    public int ScorePerCapture = 500;
    /// <summary>Seconds a dropped flag lies before it goes home by itself.</summary>
    public float ReturnTime = 15f;
    /// <summary>How near the character's feet must come to a flag to touch it.</summary>
    public float TouchRadius = 1.5f;
    public kx_FlagPoint? Team1Flag;
    public kx_FlagPoint? Team2Flag;

    public CaptureTheFlagRules? Rules { get; private set; }

    private readonly Dictionary<Team, (int number, float at)> _asked = [];
    private readonly List<string> _changes = [];

    /// <summary>Every change this client applied, in order, as its log line says it.</summary>
    public IReadOnlyList<string> Changes => _changes;

    public static kx_CaptureOfFlag? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_CaptureOfFlag>();

    private static kx_CaptureOfFlagUI? UI => kx_CaptureOfFlagUI.Instance;

    protected override void OnWake()
    {
        if (isConnected) Initialize();
    }

    public void Initialize()
    {
        var manager = kx_GameManager.Instance;
        if (manager is null || !manager.IsGameMode(GameMode.CTF, this))
        {
            UI?.Hide();
            Enabled = false;
            return;
        }
        if (Base(Team.Team1) is not { } home1 || Base(Team.Team2) is not { } home2)
        {
            Log.Error("This map has no flag base for each team: capture the flag cannot be played on it.");
            return;
        }
        int goal = RoomValues.Count(GameNetwork.Room!.CustomProperties, PropertiesKeys.RoomGoal);
        Rules = new CaptureTheFlagRules(home1, home2, ReturnTime, goal);
        Team1Flag = kx_FlagPoint.Build(Transform, Team.Team1, home1);
        Team2Flag = kx_FlagPoint.Build(Transform, Team.Team2, home2);
        Team1Flag.Record = Rules.Flag(Team.Team1);
        Team2Flag.Record = Rules.Flag(Team.Team2);
        manager.WaitForPlayers(GameMode.CTF.GetModeInfo()?.RequiredPlayersToStart ?? 2);
        UI?.ShowUp();
        ShowFlags();
    }

    /// <summary>The base of a team's flag: the map's flag marker of that team.</summary>
    private static Vector3? Base(Team team) => SceneObject.Find($"FlagBase_{team}")?.Transform.Position;

    public kx_FlagPoint? GetFlag(Team team) => team == Team.Team1 ? Team1Flag : Team2Flag;

    // ---- every frame ----

    protected override void OnUpdate()
    {
        if (Rules is not { } rules) return;
        var returns = rules.Tick(Time.Delta);
        if (!GameNetwork.IsMasterClient) return;
        foreach (var change in returns) Decide(change);
        DropForCarriersWhoCannotCarry(rules);
    }

    protected override void OnLateUpdate()
    {
        if (Rules is { } rules) AskForLocalTouches(rules);
    }

    /// <summary>
    /// Master client: a carrier who has left the room, or gone over to the flag's own team, drops the flag where he
    /// was last seen.
    /// </summary>
    private void DropForCarriersWhoCannotCarry(CaptureTheFlagRules rules)
    {
        foreach (var flag in rules.Flags.Where(f => f.IsCarried && !CanStillCarry(f)).ToList())
        {
            Vector3 at = GetFlag(flag.Team)?.LastCarrierPosition ?? flag.Home;
            if (rules.Drop(flag.Carrier, at) is { } drop) Decide(drop);
        }
    }

    private static bool CanStillCarry(FlagRecord flag) =>
        GameNetwork.Room?.GetPlayer(flag.Carrier) is { } carrier && carrier.GetPlayerTeam() == CaptureTheFlagRules.Opposite(flag.Team);

    /// <summary>
    /// The local character touching a flag, bringing the enemy flag home, or fallen with it: asks the master, once per
    /// flag change and again while no answer comes (a master who leaves takes unanswered requests with him).
    /// </summary>
    private void AskForLocalTouches(CaptureTheFlagRules rules)
    {
        if (GameNetwork.LocalPlayer is not { } local || kx_GameManager.Instance?.LocalPlayer is not { } body) return;
        if (!kx_GameManager.isLocalAlive)
        {
            // The fallen body stays until the respawn: the flag drops where it lies.
            if (rules.CarriedBy(local.ActorNumber) is { } held) Ask(held, "RpcDropFlag", kx_FlagPoint.Feet(body.Transform));
            return;
        }
        if (kx_MatchTimeManager.Instance is { isFinish: true }) return;
        Team team = local.GetPlayerTeam();
        Vector3 feet = kx_FlagPoint.Feet(body.Transform);
        foreach (var flag in rules.Flags)
        {
            if (flag.IsCarried || Vector3.Distance(feet, flag.Position) > TouchRadius) continue;
            if (rules.Touch(flag.Team, local.ActorNumber, team) is not null) Ask(flag, "RpcTouchFlag", flag.Team);
        }
        if (rules.CarriedBy(local.ActorNumber) is { } carried)
        {
            Vector3 at = CarriedPoint(body);
            if (rules.Capture(local.ActorNumber, at) is not null) Ask(carried, "RpcCaptureFlag", at);
        }
    }

    private static Vector3 CarriedPoint(SceneObject body) => body.GetComponent<kx_PlayerSettings>()?.FlagPosition?.Position ?? body.Transform.Position;

    private void Ask(FlagRecord flag, string request, params object?[] arguments)
    {
        if (_asked.TryGetValue(flag.Team, out var asked) && asked.number == flag.Number && Time.Elapsed - asked.at < AskAgainAfter) return;
        _asked[flag.Team] = (flag.Number, Time.Elapsed);
        View?.RPC(request, RpcTarget.MasterClient, arguments);
    }

    /// <summary>The drop is asked for at once, where the body fell, and again while the master has not answered.</summary>
    public void OnLocalPlayerDeath()
    {
        if (Rules is { } rules) AskForLocalTouches(rules);
    }

    // ---- requests, answered by the master client ----

    [NetworkRpc]
    private void RpcTouchFlag(Team flag, RpcInfo info)
    {
        if (!GameNetwork.IsMasterClient || Rules is not { } rules || info.Sender is not { } sender) return;
        if (rules.Touch(flag, sender.ActorNumber, sender.GetPlayerTeam()) is { } change) Decide(change);
    }

    [NetworkRpc]
    private void RpcCaptureFlag(Vector3 carriedAt, RpcInfo info)
    {
        if (!GameNetwork.IsMasterClient || Rules is not { } rules || info.Sender is not { } sender) return;
        if (rules.Capture(sender.ActorNumber, carriedAt) is { } change) Decide(change);
    }

    /// <summary>A carrier's own death: only he can drop the flag he carries.</summary>
    [NetworkRpc]
    private void RpcDropFlag(Vector3 at, RpcInfo info)
    {
        if (!GameNetwork.IsMasterClient || Rules is not { } rules || info.Sender is not { } sender) return;
        if (rules.Drop(sender.ActorNumber, at) is { } change) Decide(change);
    }

    /// <summary>Master client: applies a change and sends it to everybody else.</summary>
    private void Decide(FlagChange change)
    {
        if (!Accept(change)) return;
        View?.RPC(ChangeRpc, RpcTarget.Others, Arguments(change));
        if (GameNetwork.Room is { } room
            && (room.GetRoomScore(Team.Team1) != change.Team1Captures || room.GetRoomScore(Team.Team2) != change.Team2Captures))
            GameNetwork.Client?.SetRoomProperties(new Dictionary<string, object?>
            {
                [PropertiesKeys.Team1Score] = change.Team1Captures, [PropertiesKeys.Team2Score] = change.Team2Captures,
            });
    }

    private static object?[] Arguments(FlagChange change) =>
        [change.Flag, change.State, change.Actor, change.Position, change.Team1Captures, change.Team2Captures, change.Number];

    [NetworkRpc]
    private void RpcFlagChange(Team flag, FlagState state, int actor, Vector3 position, int team1, int team2, int number, RpcInfo info)
    {
        if (!FromMaster(info, ChangeRpc)) return;
        Accept(new FlagChange(flag, state, actor, position, team1, team2, number));
    }

    /// <summary>Every client: a change from the master, applied once; what the local player did is announced and scored.</summary>
    private bool Accept(FlagChange change)
    {
        if (Rules is not { } rules || !rules.Apply(change)) return false;
        GetFlag(change.Flag)?.Follow();
        string line = Describe(change);
        _changes.Add(line);
        Log.Info(line);
        ShowFlags();
        if (GameNetwork.LocalPlayer is { } local && change.Actor == local.ActorNumber) LocalDid(change, local);
        if (rules.GoalReached) kx_MatchTimeManager.Instance?.FinishRound();
        return true;
    }

    private void LocalDid(FlagChange change, Player local)
    {
        Team team = local.GetPlayerTeam();
        var feed = kx_KillFeed.Instance;
        switch (change.State)
        {
            case FlagState.PickUp:
                feed?.SendTeamHighlightMessage(local.NickName, string.Format(kx_GameTexts.ObtainedFlag, change.Flag.GetTeamName()), team);
                break;
            case FlagState.InHome:
                feed?.SendTeamHighlightMessage(local.NickName, string.Format(kx_GameTexts.ReturnedFlag, change.Flag.GetTeamName()), team);
                break;
            case FlagState.Captured:
                feed?.SendTeamHighlightMessage(local.NickName, kx_GameTexts.CaptureTheFlag, team);
                local.PostScore(ScorePerCapture);
                break;
        }
    }

    private string Describe(FlagChange change)
    {
        string who = change.Actor == 0 ? "nobody" : GameNetwork.Room?.GetPlayer(change.Actor)?.NickName ?? $"actor {change.Actor}";
        return FormattableString.Invariant(
            $"Flag {change.Flag} {change.State} by {who} at ({change.Position.X:0.00}, {change.Position.Y:0.00}, {change.Position.Z:0.00}), captures {change.Team1Captures} to {change.Team2Captures}, change {change.Number}.");
    }

    /// <summary>Each flag's state and the captures, as the report and the tests compare them.</summary>
    public List<string> Describe() => Rules is not { } rules ? [] :
        rules.Flags.Select(f => FormattableString.Invariant(
            $"{f.Team} {f.State} carrier {f.Carrier} at ({f.Position.X:0.00}, {f.Position.Y:0.00}, {f.Position.Z:0.00}) change {f.Number}"))
            .Append($"captures {rules.Team1Captures} to {rules.Team2Captures}").ToList();

    private void ShowFlags()
    {
        if (Rules is not { } rules || UI is not { } ui) return;
        ui.SetScores(rules.Team1Captures, rules.Team2Captures);
        ui.SetFlagStates(rules.Flag(Team.Team1).State, rules.Flag(Team.Team2).State);
    }

    // ---- the match ----

    /// <summary>A newcomer is told each flag that has changed since the match began.</summary>
    public void OnOtherPlayerEnter(Player player)
    {
        if (!GameNetwork.IsMasterClient || Rules is not { } rules) return;
        foreach (var flag in rules.Flags.Where(f => f.Number > 0)) View?.RPC(ChangeRpc, player, Arguments(rules.Current(flag.Team)));
    }

    /// <summary>A new round resets the team scores: the master sends both flags home with no captures.</summary>
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        if (!GameNetwork.IsMasterClient || Rules is not { } rules || GameNetwork.Room is not { } room) return;
        if (!changed.ContainsKey(PropertiesKeys.Team1Score) && !changed.ContainsKey(PropertiesKeys.Team2Score)) return;
        if (room.GetRoomScore(Team.Team1) != 0 || room.GetRoomScore(Team.Team2) != 0 || rules.Team1Captures + rules.Team2Captures == 0) return;
        foreach (var change in rules.Restart()) Decide(change);
    }

    public Team GetWinnerTeam() => Rules?.Winner ?? Team.None;

    public void OnFinishTime(bool gameOver)
    {
        var winner = GetWinnerTeam();
        string name = winner == Team.None ? kx_GameTexts.NoOneWonName : winner.GetTeamName();
        MatchHud.Instance?.SetFinalText(name, kx_MatchTimeManager.Instance?.roundStyle ?? RoundStyle.OneMacht);
    }

    public bool isLocalPlayerWinner => GetWinnerTeam() is var winner && winner != Team.None && winner == GameNetwork.LocalPlayer?.GetPlayerTeam();

    // Points come from captures alone, which the master counts: a kill (a bot's included) scores nothing here.
    public void OnLocalPoint(int points, Team teamToAddPoint) { }
    public void OnLocalPlayerKill() { }
    public void OnOtherPlayerLeave(Player player) { }
}
