using System.Collections;
using VORN.Engine.Core;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Lobby;

/// <summary>
/// The lobby's character screen: a panel per team with the character it plays and the favourite mark, and a list of
/// the team's characters to choose from. Choices go straight to the preference store; the next spawn in a match uses
/// them. Switching between the panels and a list fades through black.
/// </summary>
public sealed class kx_PlayerSelectorLobby : Behaviour
{
    public const string WindowName = "characters";
    public const int MainWindow = 0, OperatorsWindow = 1;
    private const float FadeSpeed = 5f;

    /// <summary>One team's panel: its current character and the favourite mark, or the button that makes it the favourite.</summary>
    public sealed class kx_PSTeamUI
    {
        public Team team;
        public Text? TeamName, CharacterName;
        public Image? Preview;
        public SceneObject? FavouriteMark;
        public Button? MakeFavourite;

        public void SetUp(kx_PlayerSelectorInfo? info, Team forTeam)
        {
            team = forTeam;
            if (TeamName is not null) TeamName.Content = forTeam.GetTeamName().ToUpperInvariant();
            if (CharacterName is not null) CharacterName.Content = info?.Name.ToUpperInvariant() ?? "NONE";
            if (Preview is not null && info is not null) Preview.Sprite = CharacterPreviews.Of(info, forTeam);
            SetTeamFav(kx_PlayerSelectorData.GetFavoriteTeam());
        }

        public void SetTeamFav(Team favourite)
        {
            FavouriteMark?.SetActive(favourite == team);
            MakeFavourite?.SceneObject.SetActive(favourite != team);
        }
    }

    /// <summary>One character of a team's list: the selected mark and, while not bought, the lock with its price.</summary>
    public sealed class kx_PSOperatorUI
    {
        public kx_PlayerSelectorInfo Info = new();
        public Button? Button;
        public SceneObject? SelectedMark, Lock;
    }

    public readonly kx_PSTeamUI[] TeamsUI = [new(), new()];
    /// <summary>0: the team panels; 1: a team's character list.</summary>
    public SceneObject?[] Windows = [null, null];
    /// <summary>Each team's list, built once from the catalogue.</summary>
    public readonly Dictionary<Team, SceneObject> OperatorLists = [];
    public readonly Dictionary<Team, List<kx_PSOperatorUI>> Operators = [];
    public Text? HeaderTeamName, HeaderCharacterName;
    public Image? HeaderPreview;
    public Image? FadeAlpha;
    public Team ShownTeam = Team.Team1;
    public kx_PlayerSelectorInfo? Team1PlayerInfo, Team2PlayerInfo;
    private Routine? _fade;

    private static kx_PlayerSelectorData Data => kx_PlayerSelectorData.Instance;

    protected override void OnEnable()
    {
        Team1PlayerInfo = Data.GetPlayerByIndex(kx_PlayerSelectorData.GetTeamOperatorID(Team.Team1));
        Team2PlayerInfo = Data.GetPlayerByIndex(kx_PlayerSelectorData.GetTeamOperatorID(Team.Team2));
        TeamsUI[0].SetUp(Team1PlayerInfo, Team.Team1);
        TeamsUI[1].SetUp(Team2PlayerInfo, Team.Team2);
        if (FadeAlpha is not null) FadeAlpha.SceneObject.SetActive(false);
        Show(MainWindow);
    }

    protected override void OnDisable() => FadeAlpha?.SceneObject.SetActive(false);

    public void ShowUpOperators(Team team) => SwitchTo(OperatorsWindow, team);

    public void ShowMain() => SwitchTo(MainWindow, ShownTeam);

    private void SwitchTo(int window, Team team)
    {
        StopRoutine(_fade);
        _fade = StartRoutine(Fade(window, team));
    }

    private IEnumerator Fade(int window, Team team)
    {
        if (FadeAlpha is null)
        {
            Open(window, team);
            yield break;
        }
        FadeAlpha.SceneObject.SetActive(true);
        for (float alpha = 0f; alpha < 1f; alpha += FadeSpeed * Time.UnscaledDelta)
        {
            SetFade(alpha);
            yield return null;
        }
        SetFade(1f);
        Open(window, team);
        for (float alpha = 1f; alpha > 0f; alpha -= FadeSpeed * Time.UnscaledDelta)
        {
            SetFade(alpha);
            yield return null;
        }
        FadeAlpha.SceneObject.SetActive(false);
    }

    private void SetFade(float alpha)
    {
        if (FadeAlpha is not null) FadeAlpha.Color = FadeAlpha.Color with { A = alpha };
    }

    private void Open(int window, Team team)
    {
        if (window == OperatorsWindow) ShowOperators(team);
        Show(window);
    }

    private void Show(int window)
    {
        for (int i = 0; i < Windows.Length; i++) Windows[i]?.SetActive(i == window);
    }

    /// <summary>Fills the list window with the team's characters and the team's current choice in its header.</summary>
    public void ShowOperators(Team team)
    {
        ShownTeam = team;
        foreach (var (listed, list) in OperatorLists) list.SetActive(listed == team);
        ShowUpSelectedOne(team);
        int chosen = kx_PlayerSelectorData.GetTeamOperatorID(team);
        foreach (var entry in Operators.GetValueOrDefault(team) ?? [])
        {
            entry.SelectedMark?.SetActive(entry.Info.ID == chosen);
            bool locked = Data.IsLocked(entry.Info);
            entry.Lock?.SetActive(locked);
            if (entry.Button is not null) entry.Button.Interactable = !locked;
        }
    }

    private void ShowUpSelectedOne(Team team)
    {
        var info = team == Team.Team1 ? Team1PlayerInfo : Team2PlayerInfo;
        if (HeaderTeamName is not null) HeaderTeamName.Content = team.GetTeamName().ToUpperInvariant();
        if (HeaderCharacterName is not null) HeaderCharacterName.Content = info?.Name.ToUpperInvariant() ?? "NONE";
        if (HeaderPreview is not null && info is not null) HeaderPreview.Sprite = CharacterPreviews.Of(info, team);
    }

    /// <summary>An entry was chosen: stored for its team, shown in the header and on that team's panel only.</summary>
    public void SelectOperator(kx_PlayerSelectorInfo info)
    {
        kx_PlayerSelectorData.SetTeamOperator(info.ID, info.team);
        var chosen = Data.GetPlayerByIndex(info.ID);
        if (info.team == Team.Team1) Team1PlayerInfo = info;
        else Team2PlayerInfo = info;
        TeamsUI[info.team == Team.Team1 ? 0 : 1].SetUp(chosen, info.team);
        ShowUpSelectedOne(info.team);
        foreach (var entry in Operators.GetValueOrDefault(info.team) ?? []) entry.SelectedMark?.SetActive(entry.Info.ID == info.ID);
    }

    public void SetTeamFav(Team team)
    {
        kx_PlayerSelectorData.SetFavoriteTeam(team);
        foreach (var panel in TeamsUI) panel.SetTeamFav(team);
    }
}
