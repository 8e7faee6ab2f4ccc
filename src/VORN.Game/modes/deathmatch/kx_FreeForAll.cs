using VORN.Engine.Core;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Net.Client;

namespace VORN.Game.Modes;

/// <summary>
/// Free-for-all: every player alone; the first whose "Kills" reach the room's goal ends the round, and when the clock
/// runs out the player with most kills wins.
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
        if (DeathmatchRules.GoalReached(clock?.RoomSettings?.GameGoal ?? 0, best.GetKills())) clock!.FinishRound();
    }

    /// <summary>The leader of the last check, or the local player before anyone is listed.</summary>
    public Player? GetBestPlayer() => FFAPlayerSort.Count > 0 ? FFAPlayerSort[0] : GameNetwork.LocalPlayer;

    public void OnFinishTime(bool gameOver)
    {
        if (GetBestPlayer() is { } best)
            MatchHud.Instance?.SetFinalText(best.NickName, kx_MatchTimeManager.Instance?.roundStyle ?? RoundStyle.OneMacht);
    }

    public bool isLocalPlayerWinner => GetBestPlayer() is { } best && GameNetwork.LocalPlayer is { } local && best.NickName == local.NickName;

    public void OnLocalPlayerKill() { }
    public void OnLocalPlayerDeath() { }
    public void OnOtherPlayerEnter(Player player) { }
    public void OnOtherPlayerLeave(Player player) { }
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
}
