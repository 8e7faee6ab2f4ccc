using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Modes;

/// <summary>
/// Team deathmatch: every kill is a point for the killer's team in "rTs1"/"rTs2"; the first team to the room's goal
/// ends the round, and when the clock runs out the side with more points wins.
/// </summary>
public sealed class kx_TeamDeathMatch : kx_NetworkHelper, IGameMode
{
    private bool _listening;
    /// <summary>Points this client sent to a master in this match, as a running total the master adds against.</summary>
    private int _pointsSent;

    protected override void OnWake()
    {
        if (isConnected) Initialize();
    }

    public void Initialize()
    {
        var manager = kx_GameManager.Instance;
        if (manager is null || !manager.IsGameMode(GameMode.TDM, this))
        {
            kx_TeamDeathMatchUI.Instance?.Hide();
            return;
        }
        manager.SetGameState(MatchState.Starting);
        kx_TeamDeathMatchUI.Instance?.ShowUp();
        if (_listening) return;
        _listening = true;
        kx_NetworkEvents.Instance.AddCallback(PropertiesKeys.TeamPointEvent, OnTeamPoint);
        kx_NetworkCallbacks.MasterClientSwitched += OnMasterClientSwitched;
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        kx_NetworkEvents.Existing?.RemoveCallback(OnTeamPoint);
        kx_NetworkCallbacks.MasterClientSwitched -= OnMasterClientSwitched;
    }

    public void OnLocalPlayerKill()
    {
        if (GameNetwork.LocalPlayer is { } local) ScorePoint(local.GetPlayerTeam());
    }

    /// <summary>A point scored elsewhere (a bot's kill) counts one, whatever the amount.</summary>
    public void OnLocalPoint(int points, Team teamToAddPoint) => ScorePoint(teamToAddPoint);

    /// <summary>The master adds team points; any other client's point goes to it, for the sender's own team.</summary>
    private void ScorePoint(Team team)
    {
        if (GameNetwork.IsMasterClient)
        {
            GameNetwork.Room?.SetTeamScore(team, 1);
            return;
        }
        _pointsSent++;
        SendPoints();
    }

    private void SendPoints() => GameNetwork.Client?.RaiseEvent(PropertiesKeys.TeamPointEvent,
        new Dictionary<string, object?> { [PropertiesKeys.PointsSentKey] = _pointsSent }, EventReceivers.MasterClient);

    private static void OnTeamPoint(IReadOnlyDictionary<string, object?> payload)
    {
        if (GameNetwork.IsMasterClient && GameNetwork.Client is { } client && kx_NetworkEvents.Instance.CurrentSender is { } scorer)
            TeamScoreAdder.Of(client).Claim(scorer.ActorNumber, scorer.GetPlayerTeam(), RoomValues.Count(payload, PropertiesKeys.PointsSentKey));
    }

    /// <summary>
    /// A master that left may have taken points sent to it along: those the room does not show as added go to the
    /// new master, or are added here when this client is the new master.
    /// </summary>
    private void OnMasterClientSwitched(Player newMaster)
    {
        if (_pointsSent == 0 || GameNetwork.Room is not { } room || GameNetwork.Client is not { } client) return;
        int added = TeamPointTotals.Read(room.CustomProperties.GetValueOrDefault(PropertiesKeys.TeamPointTotals)).GetValueOrDefault(client.LocalPlayer.ActorNumber);
        if (_pointsSent <= added) return;
        if (newMaster.IsLocal) TeamScoreAdder.Of(client).Claim(client.LocalPlayer.ActorNumber, client.LocalPlayer.GetPlayerTeam(), _pointsSent);
        else SendPoints();
    }

    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        if (!changed.ContainsKey(PropertiesKeys.Team1Score) && !changed.ContainsKey(PropertiesKeys.Team2Score)) return;
        if (GameNetwork.Room is not { } room) return;
        int team1 = room.GetRoomScore(Team.Team1), team2 = room.GetRoomScore(Team.Team2);
        kx_TeamDeathMatchUI.Instance?.SetScores(team1, team2);
        CheckScores(team1, team2);
    }

    /// <summary>Every client checks for itself; the clock finishes a round once however often it is asked.</summary>
    public void CheckScores(int team1, int team2)
    {
        var clock = kx_MatchTimeManager.Instance;
        if (DeathmatchRules.TeamGoalReached(clock?.RoomSettings?.GameGoal ?? 0, team1, team2)) clock!.FinishRound();
    }

    public Team GetWinnerTeam()
    {
        var room = GameNetwork.Room;
        return DeathmatchRules.WinnerTeam(room?.GetRoomScore(Team.Team1) ?? 0, room?.GetRoomScore(Team.Team2) ?? 0);
    }

    public void OnFinishTime(bool gameOver)
    {
        var winner = GetWinnerTeam();
        string name = winner == Team.None ? kx_GameTexts.NoOneWonName : winner.GetTeamName();
        MatchHud.Instance?.SetFinalText(name, kx_MatchTimeManager.Instance?.roundStyle ?? RoundStyle.OneMacht);
    }

    /// <summary>A tie has no winner: its <see cref="Team.None"/> must not reward a player who never joined a team.</summary>
    public bool isLocalPlayerWinner => GetWinnerTeam() is var winner && winner != Team.None && winner == GameNetwork.LocalPlayer?.GetPlayerTeam();

    public void OnLocalPlayerDeath() { }
    public void OnOtherPlayerEnter(Player player) { }
    public void OnOtherPlayerLeave(Player player) { }
}
