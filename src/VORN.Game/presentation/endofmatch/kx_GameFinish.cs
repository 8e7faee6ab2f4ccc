using VORN.Engine.Core;
using VORN.Engine.Storage;
using VORN.Engine.UI;
using VORN.Game.Accounts;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>
/// The end-of-match screen of a one-match room: totals the local player's match, shows the summary after the final
/// countdown, saves it to the account (the total, the play time and the coins earned) and sends the player back to
/// the lobby when asked or after a minute.
/// </summary>
public sealed class kx_GameFinish : kx_NetworkHelper
{
    public const float AutoLeaveSeconds = 60f;
    private const string LevelInfoKey = "LevelInfo", LevelSelectedKey = "LevelSelected";
    private static kx_GameFinish? _instance;

    public static kx_GameFinish? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_GameFinish>(includeInactive: true);

    public Text? PlayerNameText, KillsText, DeathsText, ScoreText, KDRText, TimePlayedText, WinScoreText, HeadshotsText, TotalScoreText, CoinsText;
    public SceneObject? Content;
    /// <summary>The level-up line of the card, shown when the match's total lifts the account to a higher level.</summary>
    public SceneObject? LevelUpPanel;
    public Text? LevelUpText, LevelUpName;
    public kx_LevelBadge? LevelUpBadge;
    public kx_DataBase? DataBase;
    /// <summary>The count-down to the automatic return to the lobby.</summary>
    public TimerScript? AutoLeaveTimer;

    /// <summary>The totals of the last <see cref="CollectData"/>.</summary>
    public MatchSummary? Summary { get; private set; }
    public bool IsShown => Content is { ActiveSelf: true };

    protected override void OnWake() => Content?.SetActive(false);

    /// <summary>Totals the match, fills the summary and saves it; called once when a one-match room's round ends.</summary>
    public void CollectData()
    {
        var local = GameNetwork.LocalPlayer;
        var manager = kx_GameManager.Instance;
        var data = kx_GameData.Instance;
        bool won = manager?.isLocalPlayerWinner() == true;
        var summary = MatchSummary.Compute(local?.GetKills() ?? 0, local?.GetDeaths() ?? 0, local?.GetPlayerScore() ?? 0, manager?.PlayedTime ?? 0f,
            manager?.Headshots ?? 0, won, data?.ScoreReward ?? new ScoreRewards(), data?.VirtualCoins.CoinScoreValue ?? 0);
        Summary = summary;
        Fill(PlayerNameText, LocalName);
        Fill(KillsText, summary.KillsLine);
        Fill(DeathsText, summary.DeathsLine);
        Fill(ScoreText, summary.ScoreLine);
        Fill(WinScoreText, summary.WinLine);
        Fill(KDRText, summary.KdrLine);
        Fill(TimePlayedText, summary.TimeLine);
        Fill(HeadshotsText, summary.HeadshotsLine);
        Fill(TotalScoreText, summary.TotalLine);
        Fill(CoinsText, summary.CoinsLine);
        ShowLevelUp(summary.Total);
        if (won && Preferences.GetInt(LevelInfoKey, 0) is >= 2 and <= 6 and var level) Preferences.SetInt(LevelSelectedKey, level);
        Save(summary);
    }

    // Worked out before the save, which adds the total to the account's score.
    private void ShowLevelUp(int total)
    {
        var levels = kx_LevelManager.Instance;
        int saved = kx_LevelManager.GetSavedScore();
        int reached = levels.GetLevelID(saved + total);
        if (reached > levels.GetLevelID(saved)) kx_LevelChecker.Fill(LevelUpPanel, LevelUpText, LevelUpName, LevelUpBadge, reached);
        else LevelUpPanel?.SetActive(false);
    }

    private static void Fill(Text? label, string text)
    {
        if (label is not null) label.Content = text;
    }

    // Offline play has no account store: nothing is saved and nothing waits.
    private void Save(MatchSummary summary)
    {
        DataBase = kx_DataBase.Instance;
        if (DataBase is null) return;
        DataBase.SaveData(summary.Total, summary.Kills, summary.Deaths);
        DataBase.StopAndSaveTime();
        if (summary.Coins < 1) return;
        DataBase.SaveNewCoins(summary.Coins);
        if (DataBase.isGuest) kx_GameData.Instance?.VirtualCoins.SetCoins(summary.Coins);
    }

    public void Show()
    {
        if (AutoLeaveTimer is not null)
        {
            AutoLeaveTimer.timeRemaining = AutoLeaveSeconds;
            AutoLeaveTimer.timerIsRunning = true;
        }
        Content?.SetActive(true);
        Pointer.Show(true);
        Invoke(nameof(AutoLeave), AutoLeave, AutoLeaveSeconds);
    }

    public void AutoLeave() => GoToLobby();

    public void GoToLobby()
    {
        CancelInvoke();
        kx_RoomMenu.LeaveOrGoToMenu();
    }
}
