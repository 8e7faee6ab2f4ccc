using VORN.Engine.Core;
using VORN.Game.Bots;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Net.Client;

namespace VORN.Game.Modes;

/// <summary>
/// Free-for-all: every player alone; the first player or bot whose kills reach the room's goal ends the round, and when
/// the clock runs out the player with most kills wins.
/// </summary>
public sealed class kx_FreeForAll : Behaviour, IGameMode
{
    public bool isSub;
    public List<Player> FFAPlayerSort = [];

    protected override void OnWake()
    {
        if (GameNetwork.IsConnected) Initialize();
    }

    protected override void OnDisable()
    {
        if (!isSub) return;
        kx_NetworkCallbacks.PlayerPropertiesUpdate -= OnPlayerPropertiesUpdate;
        isSub = false;
    }

    public void Initialize()
    {
        var manager = kx_GameManager.Instance;
        if (manager is null || !manager.IsGameMode(GameMode.FFA, this))
        {
            kx_FreeForAllUI.Instance?.Hide();
            return;
        }
        manager.SetGameState(MatchState.Starting);
        kx_NetworkCallbacks.PlayerPropertiesUpdate += OnPlayerPropertiesUpdate;
        kx_FreeForAllUI.Instance?.ShowUp();
        isSub = true;
    }

    public void OnPlayerPropertiesUpdate(Player target, IReadOnlyDictionary<string, object?> changedProps)
    {
        if (changedProps.ContainsKey(PropertiesKeys.KillsKey)) CheckScore();
    }

    public void OnLocalPoint(int points, Team teamToAddPoint) => CheckScore();

    public void CheckScore()
    {
        FFAPlayerSort = DeathmatchRules.ByKills(GameNetwork.PlayerList);
        var best = GetBestPlayer();
        if (best is null) return;
        kx_FreeForAllUI.Instance?.SetScores(best);
        var clock = kx_MatchTimeManager.Instance;
        int goal = Goal;
        if (DeathmatchRules.GoalReached(goal, best.GetKills())) clock!.FinishRound();
        else if (kx_AIMananger.Instance is { BotsActive: true, BotsStatistics.Count: > 0 } bots
                 && bots.GetBotWithMoreKills() is { } bot && DeathmatchRules.GoalReached(goal, bot.Kills))
            clock!.FinishRound();
    }

    private static int Goal => kx_MatchTimeManager.Instance?.RoomSettings?.GameGoal ?? 0;

    /// <summary>The leader of the last check, or the local player before anyone is listed.</summary>
    public Player? GetBestPlayer() => FFAPlayerSort.Count > 0 ? FFAPlayerSort[0] : GameNetwork.LocalPlayer;

    /// <summary>The best player, unless the leading bot has reached the goal: then that bot won.</summary>
    private string? WinnerName()
    {
        if (kx_AIMananger.Instance?.GetBotWithMoreKills() is { } bot && DeathmatchRules.GoalReached(Goal, bot.Kills)) return bot.Name;
        return GetBestPlayer()?.NickName;
    }

    // A bot that reached the goal is named the winner here too: the match ended because of it.
    public void OnFinishTime(bool gameOver)
    {
        if (WinnerName() is { } winner) MatchHud.Instance?.SetFinalText(winner, kx_MatchTimeManager.Instance?.roundStyle ?? RoundStyle.OneMacht);
    }

    public bool isLocalPlayerWinner => WinnerName() is { } winner && GameNetwork.LocalPlayer is { } local && winner == local.NickName;

    public void OnLocalPlayerKill() { }
    public void OnLocalPlayerDeath() { }
    public void OnOtherPlayerEnter(Player player) { }
    public void OnOtherPlayerLeave(Player player) { }
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
}
