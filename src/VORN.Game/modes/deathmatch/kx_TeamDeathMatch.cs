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
    }

    protected override void OnDestroy()
    {
        if (_listening) kx_NetworkEvents.Existing?.RemoveCallback(OnTeamPoint);
    }

    public void OnLocalPlayerKill()
    {
        if (GameNetwork.LocalPlayer is { } local) ScorePoint(local.GetPlayerTeam());
    }

    /// <summary>A point scored elsewhere (a bot's kill) counts one, whatever the amount.</summary>
    public void OnLocalPoint(int points, Team teamToAddPoint) => ScorePoint(teamToAddPoint);

    /// <summary>The master adds team points; any other client's point goes to it, for the sender's own team.</summary>
    private static void ScorePoint(Team team)
    {
        if (GameNetwork.IsMasterClient) GameNetwork.Room?.SetTeamScore(team, 1);
        else GameNetwork.Client?.RaiseEvent(PropertiesKeys.TeamPointEvent, new Dictionary<string, object?>(), EventReceivers.MasterClient);
    }

    private static void OnTeamPoint(IReadOnlyDictionary<string, object?> _)
    {
        if (GameNetwork.IsMasterClient && kx_NetworkEvents.Instance.CurrentSender is { } scorer) GameNetwork.Room?.SetTeamScore(scorer.GetPlayerTeam(), 1);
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
