using System.Globalization;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>
/// The level-up notice: after a local kill it compares the level of the saved score plus the match score with the
/// level known so far, and announces a higher one for <see cref="showTime"/> seconds. The level known so far starts
/// from the saved score each time the notice is enabled, so a new match starts without a notice.
/// </summary>
public sealed class kx_LevelChecker : Behaviour
{
    private const string HideName = "Hide";
    private static kx_LevelChecker? _instance;

    public static kx_LevelChecker? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_LevelChecker>();

    public float showTime = 5f;
    public SceneObject? ContentUI;
    public Text? levelText;
    public Text? NameText;
    public kx_LevelBadge? Badge;
    public int actualLevel;

    public bool IsShown => ContentUI is { ActiveSelf: true };

    protected override void OnEnable()
    {
        kx_EventHandler.onLocalKill += OnLocalKill;
        actualLevel = kx_LevelManager.Instance.GetLevelID();
        ContentUI?.SetActive(false);
    }

    protected override void OnDisable() => kx_EventHandler.onLocalKill -= OnLocalKill;

    private void OnLocalKill(KillInfo info) => Check();

    public void Check()
    {
        int level = kx_LevelManager.Instance.GetRuntimeLevelID();
        if (actualLevel >= level) return;
        actualLevel = level;
        Announce(level);
        Invoke(HideName, Hide, showTime);
    }

    public void Hide() => ContentUI?.SetActive(false);

    /// <summary>Fills and shows a notice; the end-of-match card uses it for the level the whole match reached.</summary>
    public static void Fill(SceneObject? content, Text? numberText, Text? nameText, kx_LevelBadge? badge, int level)
    {
        if (numberText is not null) numberText.Content = level.ToString(CultureInfo.InvariantCulture);
        if (nameText is not null) nameText.Content = (kx_LevelManager.Instance.Levels.ElementAtOrDefault(level)?.Name ?? "").ToUpperInvariant();
        badge?.Show(level);
        content?.SetActive(true);
    }

    private void Announce(int level)
    {
        CancelInvoke(HideName);
        Fill(ContentUI, levelText, NameText, Badge, level);
    }

    /// <summary>The notice's look: the level's badge with its number, "LEVEL UP" and the level's name, on a dark
    /// strip of <paramref name="size"/>; answers the strip, the number (on the badge) and name labels and the badge.</summary>
    public static (Image Strip, Text Number, Text Name, kx_LevelBadge Badge) BuildNotice(Component parent, Vector2 size)
    {
        UiTheme theme = UiTheme.Default;
        Image strip = UiFactory.Panel(parent, new Color(0.04f, 0.05f, 0.07f, 0.86f), name: "Level Up");
        strip.CornerRadius = 10f;
        strip.OutlineColor = new Color(1f, 0.8f, 0.3f, 0.7f);
        strip.OutlineWidth = 2f;
        strip.RectTransform.SizeDelta = size;
        var badge = kx_LevelBadge.Build(strip, size.Y - 16f);
        badge.Shield!.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(size.Y - 16f, size.Y - 16f), new Vector2(10f, 0f), new Vector2(0f, 0.5f));
        Text title = Label(strip, "Title", "LEVEL UP", size.Y * 0.26f);
        title.Color = new Color(1f, 0.8f, 0.3f);
        title.RectTransform.Stretch(size.Y + 4f, 6f, 10f, size.Y * 0.5f);
        Text name = Label(strip, "Name", "", size.Y * 0.3f);
        name.Color = theme.Text;
        name.RectTransform.Stretch(size.Y + 4f, size.Y * 0.45f, 14f, 6f);
        return (strip, badge.Number!, name, badge);
    }

    private static Text Label(Component parent, string name, string content, float size)
    {
        Text text = UiFactory.Label(parent, content, size, name: name);
        text.Style = FontStyle.Bold;
        text.Wrap = false;
        text.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        return text;
    }
}
