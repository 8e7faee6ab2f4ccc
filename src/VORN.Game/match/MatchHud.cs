using VORN.Engine.Core;

namespace VORN.Game.Match;

/// <summary>
/// The match interface's state as the match logic drives it: the clock label, the waiting and notice lines, the
/// final panel and countdown, the crosshair. Screens draw from it; headless clients report it.
/// </summary>
public sealed class MatchHud : Behaviour
{
    private static MatchHud? _instance;

    public static MatchHud? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<MatchHud>();

    public string TimeText { get; set; } = "";
    public string WaitingText { get; private set; } = "";
    public bool WaitingTextShown { get; private set; }
    public bool AutoTeamNoticeShown { get; set; }
    public bool CrosshairShown { get; set; }
    public bool FinalPanelShown { get; private set; }
    public string FinalTitle { get; private set; } = "";
    public string FinalWinnerLine { get; private set; } = "";
    /// <summary>The winner name last passed to <see cref="SetFinalText"/> (a won match asks for a rating).</summary>
    public string? WinnerTeamName { get; private set; }
    public int FinalCountdown { get; set; }
    public bool EndOfMatchShown { get; set; }
    public bool MatchInformationShown { get; set; }
    public int RoundsReset { get; private set; }

    public void ShowWaitingText(string text)
    {
        WaitingText = text;
        WaitingTextShown = true;
    }

    public void HideWaitingText()
    {
        WaitingText = "";
        WaitingTextShown = false;
    }

    /// <summary>The final panel: "Return to Lobby in" after one match, "Next Round in" between rounds; the winner line in capitals.</summary>
    public void SetFinalText(string winner, RoundStyle roundStyle)
    {
        FinalPanelShown = true;
        WinnerTeamName = winner;
        FinalTitle = roundStyle == RoundStyle.OneMacht ? Presentation.kx_GameTexts.FinalOneMatch : Presentation.kx_GameTexts.FinalRounds;
        FinalWinnerLine = $"{winner} {Presentation.kx_GameTexts.FinalWinner}".ToUpperInvariant();
    }

    public void ResetForNewRound()
    {
        FinalPanelShown = false;
        FinalTitle = FinalWinnerLine = "";
        RoundsReset++;
    }
}
