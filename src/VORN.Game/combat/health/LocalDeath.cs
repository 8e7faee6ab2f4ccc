using System.Numerics;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Net.Client;

namespace VORN.Game.Combat;

/// <summary>What the victim's own client shows of its death: the kill camera and its panel, and the feed lines only it sends.</summary>
public static class LocalDeath
{
    public static kx_KillCam Present(Vector3 position, Quaternion rotation, string killer, DamageCause cause, int gunID, bool isHeadshot, Player? sender, string victim)
    {
        var camera = kx_KillCam.Create(position, rotation, sender, cause, killer);
        kx_UIReferences.Instance?.OnKillCam(true, killer, gunID, cause);
        var feed = kx_KillFeed.Instance;
        var local = GameNetwork.LocalPlayer;
        Team team = local?.GetPlayerTeam() ?? Team.None;
        if (local is not null && killer == local.NickName)
            feed?.SendTeamHighlightMessage(local.NickName, cause == DamageCause.FallDamage ? kx_GameTexts.DeathByFall : kx_GameTexts.CommittedSuicide, team);
        // A bot's kill has no client of its own to report it.
        if (cause == DamageCause.Bot) feed?.SendKillMessageEvent(killer, victim, gunID, kx_KillFeed.TeamOf(killer), team, isHeadshot);
        return camera;
    }
}
