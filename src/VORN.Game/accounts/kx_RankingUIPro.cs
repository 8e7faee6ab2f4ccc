/*
 * Fills the labels of one ranking row from an account and the rank its caller counted. SetInfo
 * writes the plain values first and then lets CheckStatus add a suffix and a colour to the name of
 * an admin or moderator. Labels that are not assigned are skipped, so a row may show fewer
 * columns.
 */
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;

namespace VORN.Game.Accounts;

/// <summary>One row of the ranking board; staff accounts are tagged and coloured.</summary>
public sealed class kx_RankingUIPro : Behaviour
{
    public Color AdminColor { get; set; } = new(0.98f, 0.45f, 0.35f);
    public Color ModColor { get; set; } = new(0.4f, 0.75f, 1f);
    public Text? RankText { get; set; }
    public Text? PlayerNameText { get; set; }
    public Text? ScoreText { get; set; }
    public Text? KillsText { get; set; }
    public Text? DeathsText { get; set; }

    public void SetInfo(LoginUserInfo info, int rank)
    {
        SetText(RankText, Decimal(rank));
        SetText(PlayerNameText, info.NickName);
        SetText(ScoreText, Decimal(info.Score));
        SetText(KillsText, Decimal(info.Kills));
        SetText(DeathsText, Decimal(info.Deaths));
        CheckStatus(info.UserStatus);
    }

    /// <summary>
    /// Appends to the name already in the label, so it must follow the write of the nick name and
    /// run once per write: "Ann" becomes "Ann [Admin]", and a second call would add the tag again.
    /// </summary>
    public void CheckStatus(Status status)
    {
        if (PlayerNameText is null) return;
        if (status == Status.Admin)
        {
            PlayerNameText.Content += " [Admin]";
            PlayerNameText.Color = AdminColor;
        }
        else if (status == Status.Moderator)
        {
            PlayerNameText.Content += " [Moderator]";
            PlayerNameText.Color = ModColor;
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Content = value;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
