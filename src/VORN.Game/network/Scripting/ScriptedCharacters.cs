using System.Collections;
using VORN.Engine.Core;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;
using VORN.Game.Progression;

namespace VORN.Game.Network.Scripting;

/// <summary>A scripted client's character choice, made as a player makes it, and the characters it holds for the report.</summary>
internal static class ScriptedCharacters
{
    /// <summary>
    /// Chooses the named character for a team. In the lobby through its screen: the window opens, the team's list
    /// shows and the entry is pressed (a locked entry fails the step); elsewhere the choice is stored as the screen stores it.
    /// </summary>
    public static IEnumerator Choose(ScriptStep step, Action<string> fail)
    {
        var team = Enum.Parse<Team>(step.Team);
        if (kx_PlayerSelectorData.Instance.GetPlayerList(team).Find(c => c.Name == step.Name) is not { } info)
        {
            fail($"no character named {step.Name} is offered to {team} (offered: {string.Join(", ", kx_PlayerSelectorData.Instance.GetPlayerList(team).Select(c => c.Name))})");
            yield break;
        }
        if (kx_LobbyUI.Instance is null || SceneObject.FindObjectOfType<kx_PlayerSelectorLobby>(includeInactive: true) is not { } screen)
        {
            kx_PlayerSelectorData.SetTeamOperator(info.ID, team);
            yield break;
        }
        bool Shown()
        {
            bool fading = screen.FadeAlpha is { SceneObject.ActiveSelf: true };
            bool shown = screen.ShownTeam == team && screen.Windows[kx_PlayerSelectorLobby.OperatorsWindow] is { ActiveInHierarchy: true };
            if (!shown && !fading) screen.ShowUpOperators(team);
            return shown && !fading;
        }
        yield return ScriptedLobbyWindows.Open(kx_PlayerSelectorLobby.WindowName, Shown, $"the {team} character list", step.Timeout, fail);
        if (!Shown()) yield break;
        var entry = screen.Operators.GetValueOrDefault(team)?.Find(e => e.Info.ID == info.ID);
        if (entry?.Button is not { Interactable: true } button)
        {
            fail($"the {step.Name} entry of the {team} list cannot be pressed ({(entry is null ? "not listed" : "locked")})");
            yield break;
        }
        button.OnClick.Invoke();
    }

    /// <summary>Whether a character of that player holds that weapon in its hands, as this client shows it.</summary>
    public static bool Holds(string player, string weapon) =>
        Describe().Exists(c => c.StartsWith(player + " ", StringComparison.Ordinal) && c.EndsWith(" " + weapon, StringComparison.Ordinal));

    public static List<string> Describe()
    {
        var data = kx_GameData.Instance;
        return SceneObject.FindObjectsOfType<kx_PlayerNetwork>().Select(character =>
        {
            var view = character.View;
            int held = view?.IsMine != false ? character.HeldGunID : character.CurrenGun?.GunID ?? -1;
            string weapon = held >= 0 && data is { } d && held < d.AllWeapons.Count ? d.AllWeapons[held].Name : "none";
            return $"{view?.Owner?.NickName ?? "?"} {view?.Info?.Template ?? "?"} {weapon}";
        }).ToList();
    }
}
