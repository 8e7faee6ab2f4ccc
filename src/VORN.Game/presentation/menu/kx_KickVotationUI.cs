using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.UI;
using VORN.Game.Match;

namespace VORN.Game.Presentation;

/// <summary>
/// The kick vote's window on every client: who asked, against whom, the running counts, the keys to vote with (not
/// shown to the target) and, once it is over, whether the player was kicked; it hides itself a few seconds later.
/// </summary>
public sealed class kx_KickVotationUI : Behaviour
{
    private const string HideLater = "HideWindow";
    private const float ShowResultSeconds = 3f;

    public SceneObject? Window, KeyInfoUI;
    /// <summary>The scoreboard pop-up's button that asks for a vote: usable only while one may be asked for.</summary>
    public Button? VoteButton;
    public Text? TitleText, VotingText, YesText, NoText, VoteConfirmation;
    public string CacheTargetName = "";

    protected override void OnWake() => Window?.SetActive(false);

    public void OfferVote(bool mayRequest)
    {
        if (VoteButton is not null) VoteButton.Interactable = mayRequest;
    }

    /// <summary>The scoreboard pop-up's button: asks for a vote against the pop-up's player and closes the pop-up.</summary>
    public void RequestVotation()
    {
        if (kx_UIReferences.Instance is not { } ui) return;
        kx_KickVotation.Instance?.RequestKick(ui.PopUpPlayer);
        ui.OpenScoreboardPopUp(false, null);
    }

    public void Open(string requester, string target, bool isTarget)
    {
        CancelInvoke(HideLater);
        CacheTargetName = target;
        Set(TitleText, string.Format(CultureInfo.InvariantCulture, kx_GameTexts.VoteBy, requester));
        Set(VotingText, string.Format(CultureInfo.InvariantCulture, kx_GameTexts.KickQuestion, target));
        ShowCounts(0, 0);
        Set(VoteConfirmation, "");
        KeyInfoUI?.SetActive(!isTarget);
        Window?.SetActive(true);
    }

    public void ShowCounts(int yes, int no)
    {
        Set(YesText, yes.ToString(CultureInfo.InvariantCulture));
        Set(NoText, no.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowOwnVote(bool yes)
    {
        KeyInfoUI?.SetActive(false);
        Set(VoteConfirmation, string.Format(CultureInfo.InvariantCulture, kx_GameTexts.YouVote, yes ? "<color=green>YES</color>" : "<color=red>NO</color>"));
    }

    public void Close(bool kicked)
    {
        Set(VotingText, string.Format(CultureInfo.InvariantCulture, kicked ? kx_GameTexts.KickConfirmation : kx_GameTexts.KickFailed, CacheTargetName));
        KeyInfoUI?.SetActive(false);
        Invoke(HideLater, () => Window?.SetActive(false), ShowResultSeconds);
    }

    /// <summary>The question or result on screen, or null while the window is hidden.</summary>
    public string? ShownText => Window is { ActiveInHierarchy: true } ? VotingText?.Content : null;

    private static void Set(Text? label, string content)
    {
        if (label is not null) label.Content = content;
    }
}
