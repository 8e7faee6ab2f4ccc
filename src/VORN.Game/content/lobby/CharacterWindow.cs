/*
 * Builds the lobby's character picker and hands its parts to a kx_PlayerSelectorLobby component,
 * whose methods the buttons call. Build registers the window with the lobby, then lays two views
 * over the same area: the panels of the two teams, and the list of characters to choose from.
 * TeamPanel fills a view object the screen already holds, while BuildLists has Entry make a card
 * for each character and stores the cards on the screen. What is built here is layout, starting
 * state and click handlers; texts left empty are for the screen to fill.
 */
using System.Globalization;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Progression;
using static VORN.Game.Content.Lobby.LobbyWidgets;

namespace VORN.Game.Content.Lobby;

/// <summary>The lobby window where a player picks the character played on each team and the favourite team.</summary>
public static class CharacterWindow
{
    private static readonly Color Well = new(0.08f, 0.09f, 0.12f, 0.96f);

    public static void Build(RectTransform body, kx_LobbyUI ui)
    {
        Image panel = CardWindow(body, "Characters", "CHARACTERS", "Pick who you play on each team. Where there are no teams, the favourite team's choice plays.", out RectTransform window);
        ui.Windows[kx_PlayerSelectorLobby.WindowName] = window.SceneObject;
        var screen = window.SceneObject.AddComponent<kx_PlayerSelectorLobby>();

        RectTransform main = UiFactory.Element(panel, "Teams").Stretch(28f, 100f, 28f, 0f);
        screen.Windows[kx_PlayerSelectorLobby.MainWindow] = main.SceneObject;
        RectTransform teams = UiFactory.Element(main, "Team Panels").Stretch(0f, 0f, 0f, 84f);
        // The halves are given as fractions of the width, 0 to 0.5 and 0.5 to 1. TeamsUI must
        // already hold an entry at 0 and 1, because TeamPanel fills those entries in place.
        TeamPanel(Cell(Panel(teams, "Team1", Well), 0f, 0.5f, 6f), screen, Team.Team1, screen.TeamsUI[0]);
        TeamPanel(Cell(Panel(teams, "Team2", Well), 0.5f, 1f, 6f), screen, Team.Team2, screen.TeamsUI[1]);
        Button home = Button(main, "BACK", () => ui.ChangeWindow(kx_LobbyUI.HomeWindow), primary: false);
        home.RectTransform.Place(new Vector2(1f, 1f), new Vector2(110f, 42f), new Vector2(0f, -24f));

        RectTransform list = UiFactory.Element(panel, "Operators").Stretch(28f, 100f, 28f, 0f);
        screen.Windows[kx_PlayerSelectorLobby.OperatorsWindow] = list.SceneObject;
        BuildLists(list, screen);
        Button back = Button(list, "BACK", screen.ShowMain, primary: false, name: "Back To Teams");
        back.RectTransform.Place(new Vector2(1f, 1f), new Vector2(110f, 42f), new Vector2(0f, -24f));
        // Both views cover the same rectangle, so the list starts hidden and the team panels are
        // what the window first shows.
        list.SceneObject.SetActive(false);

        // Added after both views so that it lies over them. It starts fully transparent and
        // inactive.
        screen.FadeAlpha = UiFactory.Panel(panel, new Color(0f, 0f, 0f, 0f), Theme, "Fade");
        screen.FadeAlpha.CornerRadius = 10f;
        screen.FadeAlpha.RectTransform.Stretch();
        screen.FadeAlpha.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Fills the given view with one team's controls and wires the buttons to that same team, so
    /// the view and its handlers cannot end up on different teams.
    /// </summary>
    private static void TeamPanel(Image panel, kx_PlayerSelectorLobby screen, Team team, kx_PlayerSelectorLobby.kx_PSTeamUI view)
    {
        view.team = team;
        view.TeamName = Heading(panel, "", 18f);
        view.TeamName.Color = team.GetTeamColor(1f);
        view.TeamName.RectTransform.StretchTop(28f, 16f, 20f, 20f);
        view.Preview = Picture(panel, new Vector2(0.5f, 0f), new Vector2(120f, 200f), new Vector2(0f, 52f));
        view.CharacterName = Heading(panel, "", 22f);
        view.CharacterName.Alignment = TextAlign.MiddleCenter;
        view.CharacterName.RectTransform.StretchTop(30f, 258f, 20f, 20f);

        // The tag and the MAKE FAVOURITE button share the bottom left corner. Both are kept on the
        // view so that one can be shown in place of the other.
        Image favourite = Tag(panel, "FAVOURITE", Good, "Favourite");
        favourite.RectTransform.Place(new Vector2(0f, 1f), new Vector2(120f, 30f), new Vector2(20f, -22f));
        view.FavouriteMark = favourite.SceneObject;
        view.MakeFavourite = Button(panel, "MAKE FAVOURITE", () => screen.SetTeamFav(team), primary: false, name: "Make Favourite");
        view.MakeFavourite.RectTransform.Place(new Vector2(0f, 1f), new Vector2(180f, 40f), new Vector2(20f, -16f));
        Button change = Button(panel, "CHANGE", () => screen.ShowUpOperators(team), name: "Change");
        change.RectTransform.Place(new Vector2(1f, 1f), new Vector2(130f, 40f), new Vector2(-20f, -16f));
    }

    /// <summary>
    /// Builds the left panel for the current choice and one row of cards for each team. The panel
    /// is 220 wide and the rows start at 240, which leaves a gap of 20; both stop 84 above the
    /// bottom to keep the BACK button free.
    /// </summary>
    private static void BuildLists(RectTransform window, kx_PlayerSelectorLobby screen)
    {
        Image header = Panel(window, "Current", Well);
        header.RectTransform.AnchorMin = Vector2.Zero;
        header.RectTransform.AnchorMax = new Vector2(0f, 1f);
        header.RectTransform.OffsetMin = Vector2.Zero;
        header.RectTransform.OffsetMax = new Vector2(220f, -84f);
        screen.HeaderTeamName = Heading(header, "", 16f);
        screen.HeaderTeamName.RectTransform.StretchTop(24f, 14f, 16f, 16f);
        screen.HeaderPreview = Picture(header, new Vector2(0.5f, 0f), new Vector2(96f, 160f), new Vector2(0f, 46f));
        screen.HeaderCharacterName = Heading(header, "", 18f);
        screen.HeaderCharacterName.Alignment = TextAlign.MiddleCenter;
        screen.HeaderCharacterName.RectTransform.StretchTop(26f, 214f, 12f, 12f);

        // The data is read once, while the window is built, so its instance has to exist by then.
        // A character added later gets no card.
        var data = kx_PlayerSelectorData.Instance;
        foreach (var team in new[] { Team.Team1, Team.Team2 })
        {
            // The rows of both teams lie on the same rectangle. They are stored by team so that
            // the screen can show the one being chosen for.
            RectTransform row = UiFactory.Element(window, team + " Characters").Stretch(240f, 0f, 0f, 84f);
            var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            layout.Spacing = 12f;
            layout.StretchAcross = false;
            screen.OperatorLists[team] = row.SceneObject;
            // ToList runs the query now and keeps its results. Left lazy, it would build a new set
            // of cards each time it was enumerated.
            screen.Operators[team] = data.GetPlayerList(team).Select(info => Entry(row, screen, info)).ToList();
        }
    }

    /// <summary>
    /// Makes one character's card, 150 by 262. From the top it holds the picture (16 to 176), the
    /// name (184 to 208) and the selected tag (224 to 248).
    /// </summary>
    private static kx_PlayerSelectorLobby.kx_PSOperatorUI Entry(RectTransform parent, kx_PlayerSelectorLobby screen, kx_PlayerSelectorInfo info)
    {
        Button button = UiFactory.Button(parent, "", Theme, info.Name);
        button.RectTransform.SizeDelta = new Vector2(150f, 262f);
        ((Image)button.TargetGraphic!).Color = Secondary;
        var entry = new kx_PlayerSelectorLobby.kx_PSOperatorUI { Info = info, Button = button };
        button.OnClick.AddListener(() => screen.SelectOperator(info));
        Picture(button, new Vector2(0.5f, 0f), new Vector2(96f, 160f), new Vector2(0f, 16f)).Sprite = CharacterPreviews.Of(info, info.team);
        Text name = Heading(button, info.Name.ToUpperInvariant(), 16f);
        name.Alignment = TextAlign.MiddleCenter;
        name.RectTransform.StretchTop(24f, 184f, 8f, 8f);
        Image selected = Tag(button, "SELECTED", Good, "Selected");
        selected.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(100f, 24f), new Vector2(0f, -14f), new Vector2(0.5f, 1f));
        entry.SelectedMark = selected.SceneObject;
        // Added last, so the dark sheet covers the picture, the name and the tag of a locked
        // character.
        Image locked = UiFactory.Panel(button, new Color(0f, 0f, 0f, 0.6f), Theme, "Lock");
        locked.RectTransform.Stretch();
        // The dollar sign before the brace is printed as it stands: a price of 500 reads LOCKED
        // with $500 below it. The invariant culture keeps the number the same on every machine.
        Text price = Heading(locked, string.Create(CultureInfo.InvariantCulture, $"LOCKED\n${info.Price}"), 16f);
        price.Alignment = TextAlign.MiddleCenter;
        price.RectTransform.Stretch();
        entry.Lock = locked.SceneObject;
        return entry;
    }

    /// <summary>
    /// The pivot is the middle of the top edge, so the offset's second number is the distance from
    /// the anchor down to the picture's top.
    /// </summary>
    private static Image Picture(Component parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        Image picture = UiFactory.Panel(parent, Color.White, Theme, "Preview");
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.RectTransform.Place(anchor, size, offset, new Vector2(0.5f, 0f));
        return picture;
    }
}
