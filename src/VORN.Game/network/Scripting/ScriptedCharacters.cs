using System.Collections;
using System.Diagnostics;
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
        if (kx_LobbyUI.Instance is not { } lobby || SceneObject.FindObjectOfType<kx_PlayerSelectorLobby>(includeInactive: true) is not { } screen)
        {
            kx_PlayerSelectorData.SetTeamOperator(info.ID, team);
            yield break;
        }
        lobby.ChangeWindow(kx_PlayerSelectorLobby.WindowName);
        screen.ShowUpOperators(team);
        var watch = Stopwatch.StartNew();
        while (screen.Windows[kx_PlayerSelectorLobby.OperatorsWindow] is not { ActiveInHierarchy: true } || screen.ShownTeam != team
            || screen.FadeAlpha is { SceneObject.ActiveSelf: true })
        {
            // Opened again when the lobby moved to another window meanwhile (its home once connected, say).
            if (lobby.CurrentWindow != kx_PlayerSelectorLobby.WindowName)
            {
                lobby.ChangeWindow(kx_PlayerSelectorLobby.WindowName);
                screen.ShowUpOperators(team);
            }
            if (watch.Elapsed.TotalSeconds > step.Timeout)
            {
                fail($"the {team} character list did not show within {step.Timeout} s (window shown: {lobby.CurrentWindow}; list shown: "
                    + $"{screen.Windows[kx_PlayerSelectorLobby.OperatorsWindow]?.ActiveInHierarchy}, fading: {screen.FadeAlpha?.SceneObject.ActiveSelf})");
                yield break;
            }
            yield return null;
        }
        var entry = screen.Operators.GetValueOrDefault(team)?.Find(e => e.Info.ID == info.ID);
        if (entry?.Button is not { Interactable: true } button)
        {
            fail($"the {step.Name} entry of the {team} list cannot be pressed ({(entry is null ? "not listed" : "locked")})");
            yield break;
        }
        button.OnClick.Invoke();
    }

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
