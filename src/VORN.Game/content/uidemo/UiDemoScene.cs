/*
 * Builds a demo screen in code: a camera, a canvas, a sign-in form on the left and a scrolling
 * server list that takes the remaining width. Build runs the two panel builders in turn and hands
 * the form its start option last. The form's behaviour lives in UiDemoForm, which gets its widgets
 * by reference, while the list is filled once with values computed from the row index. Header and
 * rows share one column builder, so their cells line up.
 */
using System.Globalization;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;

namespace VORN.Game.Content.UiDemo;

/// <summary>
/// Every widget of the UI toolkit on one screen: a sign-in form (name, masked password, region, remember-me, volume,
/// sign-in button), rich text, and a server list of 100 rows cloned from one row template.
/// Set VORN_UIDEMO_STATE=dropdown-open to open the region list at start (window tests take a screenshot of it).
/// </summary>
public static class UiDemoScene
{
    public const string Name = "UIDemo";
    public const int ServerCount = 100;
    public static readonly string[] Regions = ["Europe", "North America", "South America", "Asia", "Oceania", "Africa"];

    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.05f, 0.06f, 0.08f);

        // Stays open until Build returns, so both panels and the form's option are set inside it.
        using var scope = new ConstructionScope();
        Canvas canvas = UiFactory.Canvas("UI Demo");
        UiDemoForm form = BuildForm(canvas);
        BuildServerList(canvas);
        // UiDemoForm reads this flag once, in OnStart, so it must be set before the form starts.
        // An unset variable or any other value leaves the list closed.
        form.OpenRegionListAtStart = Environment.GetEnvironmentVariable("VORN_UIDEMO_STATE") == "dropdown-open";
    }

    private static UiDemoForm BuildForm(Canvas canvas)
    {
        Image panel = UiFactory.Panel(canvas, name: "Sign-in Panel");
        panel.OutlineColor = UiTheme.Default.PanelOutline;
        panel.OutlineWidth = 1f;
        panel.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(440f, 620f), new Vector2(60f, 0f), new Vector2(0f, 0.5f));
        panel.SceneObject.AddComponent<CanvasGroup>();
        // The nine rows below set only their heights. These add up to 380, and eight gaps of 12
        // bring that to 476, which with the padding fits the panel's height of 620; check this sum
        // when adding a row.
        var column = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(32, 28, 32, 28);
        column.Spacing = 12f;

        Text title = UiFactory.Label(panel, "Sign in", 30f, name: "Title");
        title.Style = FontStyle.Bold;
        title.RectTransform.SizeDelta = new Vector2(0f, 40f);

        Text welcome = UiFactory.Label(panel,
            "Welcome back to <b>VORN</b>. <color=#F5A623>Season 3</color> is <i>live</i>: new maps, <color=lime>double XP</color> and <size=22><b>ranked</b></size> play.",
            16f, name: "Welcome");
        welcome.Color = UiTheme.Default.MutedText;
        welcome.Alignment = TextAlign.UpperLeft;
        welcome.RectTransform.SizeDelta = new Vector2(0f, 64f);

        InputField user = UiFactory.InputField(panel, "Player name", ContentType.Alphanumeric, name: "Name Field");
        user.CharacterLimit = 16;
        user.RectTransform.SizeDelta = new Vector2(0f, 42f);
        InputField password = UiFactory.InputField(panel, "Password", ContentType.Password, name: "Password Field");
        password.RectTransform.SizeDelta = new Vector2(0f, 42f);

        Dropdown region = UiFactory.Dropdown(panel, Regions, name: "Region");
        region.RectTransform.SizeDelta = new Vector2(0f, 42f);

        Toggle remember = UiFactory.Toggle(panel, "Remember me", isOn: true, name: "Remember");
        remember.RectTransform.SizeDelta = new Vector2(0f, 30f);

        // Groups label, slider and number under one element, so the column lays them out as a
        // single row.
        RectTransform volumeRow = UiFactory.Element(panel, "Volume Row");
        volumeRow.SizeDelta = new Vector2(0f, 30f);
        Text volumeLabel = UiFactory.Label(volumeRow, "Volume", name: "Volume Label");
        volumeLabel.Wrap = false;
        volumeLabel.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(90f, 30f));
        Slider volume = UiFactory.Slider(volumeRow, 0f, 100f, 70f, name: "Volume");
        volume.WholeNumbers = true;
        // The slider stretches with the row between its two fixed neighbours: 96 clears the
        // 90-wide label and 56 clears the 48-wide number. A row 376 wide leaves the slider 224.
        volume.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        volume.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        volume.RectTransform.OffsetMin = new Vector2(96f, -12f);
        volume.RectTransform.OffsetMax = new Vector2(-56f, 12f);
        // Must match the slider's starting value, because the form rewrites this text only when
        // the value changes.
        Text volumeValue = UiFactory.Label(volumeRow, "70", name: "Volume Value");
        volumeValue.Alignment = TextAlign.MiddleRight;
        volumeValue.Wrap = false;
        volumeValue.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(48f, 30f));

        Button signIn = UiFactory.Button(panel, "Sign in", name: "Sign In");
        signIn.RectTransform.SizeDelta = new Vector2(0f, 46f);

        Text status = UiFactory.Label(panel, "", 15f, name: "Status");
        status.Color = UiTheme.Default.MutedText;
        status.RectTransform.SizeDelta = new Vector2(0f, 44f);

        // OnStart attaches its listeners once and skips any reference that is null, so a widget
        // left out here would simply do nothing, with no error.
        UiDemoForm form = panel.SceneObject.AddComponent<UiDemoForm>();
        form.User = user;
        form.Password = password;
        form.Region = region;
        form.Remember = remember;
        form.Volume = volume;
        form.VolumeValue = volumeValue;
        form.SignIn = signIn;
        form.Status = status;
        return form;
    }

    private static void BuildServerList(Canvas canvas)
    {
        Image panel = UiFactory.Panel(canvas, name: "Server Panel");
        panel.OutlineColor = UiTheme.Default.PanelOutline;
        panel.OutlineWidth = 1f;
        panel.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        panel.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        panel.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // The form panel spans 60 to 500 from the left edge, so starting at 530 leaves a gap of
        // 30. With 60 free on the right, a canvas 1920 wide gives a panel of 1330.
        panel.RectTransform.OffsetMin = new Vector2(530f, -310f);
        panel.RectTransform.OffsetMax = new Vector2(-60f, 310f);

        Text title = UiFactory.Label(panel, "Servers", 24f, name: "Title");
        title.Style = FontStyle.Bold;
        title.RectTransform.StretchTop(36f, 20f, 24f, 24f);

        // Its own text stays empty; it only provides the strip that holds the column captions.
        Text header = UiFactory.Label(panel, "", 14f, name: "Header");
        header.RectTransform.StretchTop(24f, 62f, 24f, 24f);
        BuildColumns(header.RectTransform, UiTheme.Default.MutedText, "NAME", "MAP", "PLAYERS", "PING");

        ScrollView list = UiFactory.ScrollView(panel, out RectTransform content, name: "Server List");
        list.RectTransform.Stretch(20f, 92f, 20f, 20f);

        SceneObject template = BuildRowTemplate();
        for (int i = 0; i < ServerCount; i++)
        {
            // The template is inactive, so each clone starts inactive too and is shown only once
            // its cells are filled.
            SceneObject row = SceneObject.Instantiate(template, content.Transform);
            row.Name = $"Server {i + 1:000}";
            row.GetComponent<Image>()!.Color = i % 2 == 0 ? new Color(1f, 1f, 1f, 0.035f) : Color.Clear;
            // Inactive objects must be included, as the row is still hidden here. The row itself
            // carries no Text, so the indexes follow the order in which BuildColumns made the
            // cells: name, map, players, ping.
            Text[] cells = row.GetComponentsInChildren<Text>(includeInactive: true);
            // The remainder is taken before 18 is added, so pings stay within 18 to 177 and look
            // scattered yet repeat on each run. Row 5 gives 185 % 160 = 25, so 43 ms (green); row
            // 2 gives 92 (amber) and row 4 gives 166 (red).
            int ping = 18 + i * 37 % 160;
            string pingColor = ping < 60 ? "#6BD46B" : ping < 120 ? "#F5C542" : "#F0584A";
            cells[0].Content = $"<b>{ServerName(i)}</b>";
            cells[1].Content = MapNames[i % MapNames.Length];
            // The remainder by 17 runs from 0 to 16, so a server never shows more than its 16
            // places; row 12 gives 84 % 17 = 16, a full one.
            cells[2].Content = string.Create(CultureInfo.InvariantCulture, $"{i * 7 % 17}/16");
            cells[3].Content = $"<color={pingColor}>{ping} ms</color>";
            row.SetActive(true);
        }
        // Only safe to drop after the loop, since every row is cloned from it.
        SceneObject.Destroy(template);
    }

    // A few names in other scripts: the fonts bake the characters they need when they first appear.
    private static string ServerName(int index) => index switch
    {
        2 => "Сервер Київ",
        4 => "თბილისი 1",
        6 => "Αθήνα Arena",
        _ => $"Server {index + 1:000}",
    };

    private static readonly string[] MapNames = ["Foundry", "Harbour", "Dust Yard", "Skyline", "Reactor", "Quarry"];

    /// <summary>
    /// Returns a hidden row with four empty cells; the caller fills and shows the clones and
    /// destroys the template.
    /// </summary>
    private static SceneObject BuildRowTemplate()
    {
        var row = new SceneObject("Server Row");
        RectTransform rect = row.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(0f, 34f);
        row.AddComponent<Image>().CornerRadius = 4f;
        row.AddComponent<Button>().Colors = ColorBlock.Default with { Highlighted = new Color(1f, 1f, 1f, 3f) };
        BuildColumns(rect, UiTheme.Default.Text, "", "", "", "");
        row.SetActive(false);
        return row;
    }

    /// <summary>
    /// Takes at most four cells, since a fifth would index past the two arrays. The bounds are
    /// fractions of the row's width, and each column ends where the next begins, so columns keep
    /// their proportions at any panel width.
    /// </summary>
    private static void BuildColumns(RectTransform row, Color color, params string[] cells)
    {
        float[] starts = [0.02f, 0.4f, 0.66f, 0.84f];
        float[] ends = [0.4f, 0.66f, 0.84f, 0.99f];
        for (int i = 0; i < cells.Length; i++)
        {
            Text cell = UiFactory.Label(row, cells[i], 16f, name: $"Column {i}");
            cell.Color = color;
            cell.Wrap = false;
            cell.Overflow = TextOverflow.Ellipsis;
            // The last two columns, players and ping, are right-aligned so that their figures line
            // up.
            cell.Alignment = i >= 2 ? TextAlign.MiddleRight : TextAlign.MiddleLeft;
            cell.RectTransform.AnchorMin = new Vector2(starts[i], 0f);
            cell.RectTransform.AnchorMax = new Vector2(ends[i], 1f);
            // With no extra size, the cell fills exactly the area between its anchors.
            cell.RectTransform.SizeDelta = Vector2.Zero;
        }
    }
}
