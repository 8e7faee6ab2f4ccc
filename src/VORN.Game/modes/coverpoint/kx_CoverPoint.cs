using System.Text;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Modes;

/// <summary>
/// Cover point: two teams hold capture zones. A side with more players inside a point than the other fills its bar
/// over <see cref="TimeToDominatePoint"/> seconds and then owns it; every <see cref="TicketsEachSeconds"/> seconds the
/// master client adds <see cref="TicketsPerBase"/> to a team's room score for each point it owns, and the first team to
/// the room's goal wins (the higher score when the clock runs out). Every client keeps who is inside each point from
/// the same enter and leave calls and fills its own bars; the master alone decides when a point is taken and tells
/// everybody, so the owners (and the tickets they earn) agree everywhere.
/// </summary>
public sealed class kx_CoverPoint : kx_NetworkHelper, IGameMode
{
    private static kx_CoverPoint? _instance;

    public int TimeToDominatePoint = 7;
    public int PlayerScorePerCapture = 250;
    public int TicketsPerBase = 5;
    public int TicketsEachSeconds = 3;
    public readonly List<kx_CPBaseInfo> objetivePoints = [];
    private readonly List<kx_CoverPointBase> _zones = [];
    /// <summary>Points whose take this master has announced and not yet seen come back.</summary>
    private readonly HashSet<int> _takeSent = [];
    private bool _subscribed;

    public static kx_CoverPoint? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_CoverPoint>();

    private static kx_CovertPointUI? UI => kx_CovertPointUI.Instance;

    public IReadOnlyList<kx_CoverPointBase> Zones => _zones;

    protected override void OnWake()
    {
        if (isConnected) Initialize();
    }

    protected override void OnDisable()
    {
        CancelInvoke();
        if (!_subscribed) return;
        _subscribed = false;
        kx_NetworkCallbacks.MasterClientSwitched -= OnMasterClientSwitched;
    }

    public void Initialize()
    {
        var manager = kx_GameManager.Instance;
        if (manager is null || !manager.IsGameMode(GameMode.CP, this))
        {
            UI?.Hide();
            Enabled = false;
            return;
        }
        _zones.AddRange(SceneObject.FindObjectsOfType<kx_CoverPointBase>().OrderBy(z => z.PointID));
        foreach (var zone in _zones)
        {
            objetivePoints.Add(zone.info);
            zone.Mode = this;
        }
        manager.SetGameState(MatchState.Starting);
        kx_NetworkCallbacks.MasterClientSwitched += OnMasterClientSwitched;
        _subscribed = true;
        UI?.SetUp(GameNetwork.Room is { } room ? RoomValues.Count(room.CustomProperties, PropertiesKeys.RoomGoal) : 0, _zones);
        ShowScores();
        if (GameNetwork.IsMasterClient) StartTickets();
    }

    private void StartTickets() => InvokeRepeating(nameof(ManageTickets), ManageTickets, TicketsEachSeconds, TicketsEachSeconds);

    private void OnMasterClientSwitched(Player newMaster)
    {
        if (newMaster.IsLocal && !IsInvoking(nameof(ManageTickets))) StartTickets();
    }

    // ---- the capture bars ----

    protected override void OnUpdate()
    {
        for (int id = 0; id < objetivePoints.Count; id++)
        {
            var point = objetivePoints[id];
            if (!point.Advance(Time.Delta, TimeToDominatePoint) || !GameNetwork.IsMasterClient || !_takeSent.Add(id)) continue;
            Team team = point.FillingTeam;
            View?.RPC("RpcPointTaken", RpcTarget.All, id, team);
            kx_KillFeed.Instance?.SendMessageEvent(CoverPointRules.TakenLine(team, point.Name), false);
        }
        var inside = _zones.FirstOrDefault(z => z.isLocalIn && z.info.IsFilling);
        if (inside is null) UI?.ShowBar(false, 0f, TimeToDominatePoint);
        else UI?.ShowBar(true, inside.info.Progress, CoverPointRules.SecondsLeft(inside.info.Progress, TimeToDominatePoint));
    }

    // ---- entering and leaving ----

    public void OnLocalPlayerEnterInPoint(kx_CoverPointBase point) => View?.RPC("RpcChangePointState", RpcTarget.All, point.PointID, CovertPointStatus.Taking);

    public void OnLocalPlayerExitPoint(kx_CoverPointBase point) => View?.RPC("RpcChangePointState", RpcTarget.All, point.PointID, CovertPointStatus.Eviction);

    /// <summary>The sender entered (<see cref="CovertPointStatus.Taking"/>) or left the point: a client only ever moves itself.</summary>
    [NetworkRpc]
    private void RpcChangePointState(int pointID, CovertPointStatus newState, RpcInfo info)
    {
        if (info.Sender is not { } sender || pointID < 0 || pointID >= objetivePoints.Count)
        {
            Log.Warning($"RpcChangePointState for point {pointID} from actor {info.SenderActor} ignored: no such point or player.");
            return;
        }
        var point = objetivePoints[pointID];
        switch (newState)
        {
            case CovertPointStatus.Taking:
                point.AddPlayerInPoint(sender.ActorNumber, sender.GetPlayerTeam());
                break;
            case CovertPointStatus.Eviction:
                point.RemovePlayerFromPoint(sender.ActorNumber);
                break;
            default:
                Log.Warning($"RpcChangePointState {newState} from actor {info.SenderActor} ignored: only entering and leaving are asked for.");
                break;
        }
    }

    /// <summary>The master's word that a point is taken: every client sets the owner, and a capturer inside earns his score.</summary>
    [NetworkRpc]
    private void RpcPointTaken(int pointID, Team team, RpcInfo info)
    {
        if (!FromMaster(info, "RpcPointTaken") || pointID < 0 || pointID >= objetivePoints.Count || team is not (Team.Team1 or Team.Team2)) return;
        _takeSent.Remove(pointID);
        var point = objetivePoints[pointID];
        point.OnDomine(team);
        Log.Info($"Cover point {point.Name} taken by {team}.");
        if (GameNetwork.LocalPlayer is { } local && point.OwnerTeamContainPlayer(local.ActorNumber)) local.PostScore(PlayerScorePerCapture);
    }

    /// <summary>Master client: each team's tickets for the points it owns.</summary>
    public void ManageTickets()
    {
        if (!GameNetwork.IsMasterClient || GameNetwork.Room is not { } room || kx_MatchTimeManager.Instance is { isFinish: true }) return;
        foreach (Team team in new[] { Team.Team1, Team.Team2 })
        {
            int tickets = CoverPointRules.Tickets(objetivePoints, team, TicketsPerBase);
            if (tickets >= 1) room.SetTeamScore(team, tickets);
        }
    }

    public int GetTeamBases(Team team) => CoverPointRules.Tickets(objetivePoints, team, TicketsPerBase);

    /// <summary>The local player died: out of every point at once, not a frame later.</summary>
    public void OnLocalPlayerDeath()
    {
        foreach (var zone in _zones) zone.CheckLocalPlayer();
    }

    // ---- score and end ----

    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        if (changed.ContainsKey(PropertiesKeys.Team1Score) || changed.ContainsKey(PropertiesKeys.Team2Score)) CheckScore();
    }

    public void CheckScore()
    {
        if (GameNetwork.Room is not { } room) return;
        int team1 = room.GetRoomScore(Team.Team1), team2 = room.GetRoomScore(Team.Team2);
        ShowScores();
        var clock = kx_MatchTimeManager.Instance;
        if (DeathmatchRules.TeamGoalReached(clock?.RoomSettings?.GameGoal ?? 0, team1, team2)) clock!.FinishRound();
    }

    private static void ShowScores()
    {
        if (GameNetwork.Room is { } room) UI?.UpdateScore(room.GetRoomScore(Team.Team1), room.GetRoomScore(Team.Team2));
    }

    public Team GetWinnerTeam()
    {
        var room = GameNetwork.Room;
        return DeathmatchRules.WinnerTeam(room?.GetRoomScore(Team.Team1) ?? 0, room?.GetRoomScore(Team.Team2) ?? 0);
    }

    public void OnFinishTime(bool gameOver)
    {
        var winner = GetWinnerTeam();
        MatchHud.Instance?.SetFinalText(winner == Team.None ? kx_GameTexts.NoOneWonName : winner.GetTeamName(), kx_MatchTimeManager.Instance?.roundStyle ?? RoundStyle.OneMacht);
    }

    public bool isLocalPlayerWinner => GetWinnerTeam() is var winner && winner != Team.None && winner == GameNetwork.LocalPlayer?.GetPlayerTeam();

    // ---- players coming and going ----

    /// <summary>Master client: the newcomer gets every point's state, one line per point in list order.</summary>
    public void OnOtherPlayerEnter(Player player)
    {
        if (!GameNetwork.IsMasterClient) return;
        var data = new StringBuilder();
        foreach (var point in objetivePoints) data.Append(point.ToLine()).Append('\n');
        View?.RPC("SyncCoverPointGame", player, data.ToString());
    }

    [NetworkRpc]
    private void SyncCoverPointGame(string data, RpcInfo info)
    {
        if (!FromMaster(info, "SyncCoverPointGame")) return;
        Log.Info("Sync Data: " + data);
        string[] lines = data.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        for (int id = 0; id < lines.Length && id < objetivePoints.Count; id++)
            if (!objetivePoints[id].FromLine(lines[id])) Log.Warning($"Cover point sync: line {id + 1} '{lines[id]}' is not a point's state; that point keeps its own.");
    }

    public void OnOtherPlayerLeave(Player player)
    {
        foreach (var point in objetivePoints) point.RemovePlayerFromPoint(player.ActorNumber);
    }

    public void OnLocalPoint(int points, Team teamToAddPoint) { }
    public void OnLocalPlayerKill() { }
}
