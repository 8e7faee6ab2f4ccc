using System.Globalization;
using VORN.Game.Match;

namespace VORN.Game.Presentation;

/// <summary>The in-match menu's decisions that depend only on the match's state.</summary>
public static class MenuRules
{
    /// <summary>The pause key works only once the player is in play, before the round ends and outside the spectator view.</summary>
    public static bool CanPause(bool enteredGamePlay, bool roundFinished, bool spectating) => enteredGamePlay && !roundFinished && !spectating;

    /// <summary>Before the player is in play the pause key opens the menu bar over the join screen, so leaving is always one key away.</summary>
    public static bool OpensMenuBeforePlay(bool enteredGamePlay, bool roundFinished, bool spectating) => !enteredGamePlay && !roundFinished && !spectating;

    /// <summary>Team changes are offered for the first join and up to the registry's number of further joins.</summary>
    public static bool OffersTeamChange(bool canChangeTeam, bool modeHasTeams, int changeTeamTimes, int maxChangeTeamTimes, bool autoTeam) =>
        canChangeTeam && modeHasTeams && changeTeamTimes <= maxChangeTeamTimes && !autoTeam;

    /// <summary>The join buttons' numbers: 0 free-for-all, 1 and 2 the teams; any other number is a spectator.</summary>
    public static Team TeamOfJoinButton(int id) => id switch
    {
        0 => Team.All,
        1 => Team.Team1,
        2 => Team.Team2,
        _ => Team.None,
    };

    /// <summary>The class buttons' numbers; any other number keeps the current class.</summary>
    public static PlayerClass ClassOfButton(int button, PlayerClass current) => button switch
    {
        0 => PlayerClass.Assault,
        1 => PlayerClass.Engineer,
        2 => PlayerClass.Recon,
        3 => PlayerClass.Support,
        _ => current,
    };

    /// <summary>"1 VS 9" without teams, "5 VS 5" with them.</summary>
    public static string PlayersHeader(bool modeHasTeams, int maxPlayers) => modeHasTeams
        ? string.Create(CultureInfo.InvariantCulture, $"{maxPlayers / 2} VS {maxPlayers / 2}")
        : string.Create(CultureInfo.InvariantCulture, $"1 VS {maxPlayers - 1}");
}
