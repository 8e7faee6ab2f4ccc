using System.Globalization;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>What one kill-feed line shows: the texts, their colours and which of the five parts are visible.</summary>
public sealed record KillFeedLineLook
{
    public string KillerText { get; init; } = "";
    public Color KillerColor { get; init; } = Color.White;
    public string KilledText { get; init; } = "";
    public Color KilledColor { get; init; } = Color.White;
    public bool KilledShown { get; init; }
    public string WeaponText { get; init; } = "";
    public bool WeaponTextShown { get; init; }
    public string WeaponIcon { get; init; } = "";
    public bool WeaponIconShown { get; init; }
    public bool HeadshotShown { get; init; }

    /// <summary>
    /// The look of <paramref name="feed"/> on the client of <paramref name="localName"/>. Names of the local player take
    /// the registry's highlight colour; otherwise each name takes its own team's colour (a line without the victim's team
    /// gives the victim the other side's). Names and a team notice's text come from players, so they show as typed.
    /// </summary>
    public static KillFeedLineLook Build(KillFeed feed, string localName, bool modeHasTeams)
    {
        kx_GameData? data = kx_GameData.Instance;
        switch (feed.messageType)
        {
            case KillFeedMessageType.WeaponKillEvent:
                Color highlight = data?.highLightColor ?? Color.White;
                Team victimSide = feed.KilledTeam ?? (!modeHasTeams || feed.KillerTeam == Team.None ? feed.KillerTeam
                    : feed.KillerTeam == Team.Team1 ? Team.Team2 : Team.Team1);
                bool icon = (data?.killFeedWeaponShowMode ?? KillFeedWeaponShowMode.WeaponIcon) == KillFeedWeaponShowMode.WeaponIcon;
                kx_GunInfo? weapon = data is { AllWeapons.Count: > 0 } ? data.GetWeapon(feed.GunID) : null;
                return new KillFeedLineLook
                {
                    KillerText = RichText.Escape(feed.Killer ?? ""),
                    KillerColor = feed.Killer == localName ? highlight : feed.KillerTeam.GetTeamColor(),
                    KilledText = RichText.Escape(feed.Killed ?? ""),
                    KilledColor = feed.Killed == localName ? highlight : victimSide.GetTeamColor(),
                    KilledShown = true,
                    // Kill messages carry no text of their own, so a name line names the weapon from its id.
                    WeaponText = icon ? "" : feed.Message is { Length: > 0 } own ? own : weapon?.Name ?? "",
                    WeaponTextShown = !icon,
                    WeaponIcon = icon ? weapon?.GunIcon ?? "" : "",
                    WeaponIconShown = icon,
                    HeadshotShown = feed.HeadShot,
                };
            case KillFeedMessageType.TeamHighlightMessage:
                return new KillFeedLineLook
                {
                    KillerText = string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color> {2}", Hex(feed.KillerTeam.GetTeamColor()),
                        RichText.Escape(feed.Killer ?? ""), RichText.Escape(feed.Message ?? "")),
                };
            default:
                return new KillFeedLineLook { KillerText = feed.Message ?? "" };
        }
    }

    /// <summary>RRGGBB in upper-case hexadecimal, each channel clamped to 0..1.</summary>
    public static string Hex(Color color) =>
        string.Create(CultureInfo.InvariantCulture, $"{Channel(color.R):X2}{Channel(color.G):X2}{Channel(color.B):X2}");

    private static int Channel(float value) => (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
}
