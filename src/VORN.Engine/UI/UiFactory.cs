/*
 * Assembles widgets out of nested scene objects and sets their sizes, colours and references. A
 * canvas is made first as the root; the other builders hang their object under a given parent
 * through Element, and the composite ones add Panel and Label children to it. The behaviour
 * component (toggle, slider, dropdown and so on) goes on the outer object after its parts exist,
 * because it is handed references to them. A null theme means UiTheme.Default, and the theme
 * chosen is passed down to the parts so that they match. No state is kept between calls.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

/// <summary>
/// Builds ready-styled widgets as scene objects, so a screen is a few lines: each builder returns the widget with its
/// parts wired (background, label, check mark, fill, handle, caption, text area, viewport and content). Position them
/// through their <see cref="RectTransform"/> or a layout group.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// Makes a root object with no parent. Without a reference resolution the canvas gets 1280 by
    /// 720 units, which is the space that the fixed widget sizes below are measured in.
    /// </summary>
    public static Canvas Canvas(string name, Vector2? referenceResolution = null, int sortOrder = 0)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>();
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = referenceResolution ?? new Vector2(1280f, 720f);
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty UI object with a rectangle.</summary>
    public static RectTransform Element(Transform parent, string name)
    {
        var element = new SceneObject(name);
        element.Transform.SetParent(parent, false);
        // The rectangle is what makes the object part of the UI: the layout pass and the renderer
        // both skip a child without one, together with everything below it.
        return element.AddComponent<RectTransform>();
    }

    public static RectTransform Element(Component parent, string name) => Element(parent.Transform, name);

    /// <summary>
    /// The corner radius comes from the theme even when a colour is given; builders that want
    /// another radius overwrite it on the returned image.
    /// </summary>
    public static Image Panel(Component parent, Color? color = null, UiTheme? theme = null, string name = "Panel")
    {
        theme ??= UiTheme.Default;
        RectTransform rect = Element(parent, name);
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Color = color ?? theme.Panel;
        image.CornerRadius = theme.CornerRadius;
        return image;
    }

    /// <summary>
    /// Only content, size and colour are set here, so alignment, wrapping and placement stay at the
    /// component's defaults until the caller changes them.
    /// </summary>
    public static Text Label(Component parent, string content, float? size = null, UiTheme? theme = null, string name = "Text")
    {
        theme ??= UiTheme.Default;
        RectTransform rect = Element(parent, name);
        Text text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size ?? theme.FontSize;
        text.Color = theme.Text;
        return text;
    }

    public static Button Button(Component parent, string label, UiTheme? theme = null, string name = "Button")
    {
        theme ??= UiTheme.Default;
        RectTransform rect = Element(parent, name);
        rect.SizeDelta = new Vector2(160f, 40f);
        Image background = rect.SceneObject.AddComponent<Image>();
        background.Color = theme.Accent;
        background.CornerRadius = theme.CornerRadius;
        Button button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        // The label is a child of the button, and the renderer draws an object's own graphics
        // before its children, so the text lands on top of the background.
        Text text = Label(rect, label, theme.FontSize, theme, "Label");
        text.Alignment = TextAlign.MiddleCenter;
        text.Style = FontStyle.Bold;
        // Replaces the normal text colour that Label has just set, since this text sits on the
        // accent colour.
        text.Color = theme.AccentText;
        text.Wrap = false;
        text.RectTransform.Stretch();
        return button;
    }

    public static Toggle Toggle(Component parent, string label, bool isOn = false, UiTheme? theme = null, string name = "Toggle")
    {
        theme ??= UiTheme.Default;
        RectTransform rect = Element(parent, name);
        rect.SizeDelta = new Vector2(220f, 28f);
        // A transparent image over the whole 220 by 28 row: it shows nothing, but gives the
        // pointer something to hit beside the box and across the label.
        Image hit = rect.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        Image box = Panel(rect, theme.Field, theme, "Box");
        box.CornerRadius = 4f;
        box.OutlineColor = theme.FieldOutline;
        box.OutlineWidth = 1f;
        box.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(24f, 24f));
        Image check = Panel(box, theme.Accent, theme, "Checkmark");
        check.CornerRadius = 3f;
        // An inset of 5 on each side of the 24-unit box leaves a check mark of 14 by 14.
        check.RectTransform.Stretch(5, 5, 5, 5);
        Text text = Label(rect, label, theme.FontSize, theme, "Label");
        text.Wrap = false;
        // The left inset of 34 is the box width of 24 plus a gap of 10.
        text.RectTransform.Stretch(34, 0, 0, 0);
        Toggle toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        // Comes after Checkmark is assigned, so the starting state has a mark to act on, and goes
        // through the call that does not notify listeners.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    public static Slider Slider(Component parent, float min = 0f, float max = 1f, float value = 0f, UiTheme? theme = null, string name = "Slider")
    {
        theme ??= UiTheme.Default;
        RectTransform rect = Element(parent, name);
        rect.SizeDelta = new Vector2(240f, 24f);
        // Transparent like the toggle's, and covers the full 24-unit height, so the pointer need
        // not hit the thin track.
        Image hit = rect.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        Image track = Panel(rect, theme.Field, theme, "Track");
        track.CornerRadius = 3f;
        // Track and fill are taken out of pointer hits, which leaves those to the clear image and
        // the handle.
        track.RaycastTarget = false;
        track.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        track.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        // The anchors sit at the left and right edges, so a width of 0 here means no difference
        // from the slider's width; only the height of 6 is fixed.
        track.RectTransform.SizeDelta = new Vector2(0f, 6f);
        Image fill = Panel(track, theme.Accent, theme, "Fill");
        fill.CornerRadius = 3f;
        fill.RaycastTarget = false;
        // The handle is a child of the slider and not of the track, and is added after the track,
        // so it is drawn over both track and fill.
        Image handle = Panel(rect, theme.Text, theme, "Handle");
        // Half of the 18-unit size, which makes the square a circle.
        handle.CornerRadius = 9f;
        handle.RectTransform.SizeDelta = new Vector2(18f, 18f);
        Slider slider = rect.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // The range goes in before the value, so a start value such as 50 in a range of 0 to 100
        // meets the caller's limits and not the component's initial ones.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        // The fill lives in the track, so its anchors follow the value along the track.
        return slider;
    }

    public static Dropdown Dropdown(Component parent, IEnumerable<string> options, UiTheme? theme = null, string name = "Dropdown")
    {
        theme ??= UiTheme.Default;
        RectTransform rect = Element(parent, name);
        rect.SizeDelta = new Vector2(240f, 40f);
        Image background = FieldBackground(rect.SceneObject, theme);
        Text caption = Label(rect, "", theme.FontSize, theme, "Caption");
        caption.Wrap = false;
        caption.Overflow = TextOverflow.Ellipsis;
        // The right inset of 36 keeps the caption clear of the arrow, which is 32 wide and moved 4
        // in from the edge. At the default width of 240 the caption has 192 units before the
        // ellipsis sets in.
        caption.RectTransform.Stretch(12, 0, 36, 0);
        Text arrow = Label(rect, "▼", theme.FontSize * 0.7f, theme, "Arrow");
        arrow.Color = theme.MutedText;
        arrow.Alignment = TextAlign.MiddleCenter;
        arrow.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(32f, 32f), new Vector2(-4f, 0f));
        Dropdown dropdown = rect.SceneObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.CaptionText = caption;
        dropdown.Theme = theme;
        // Options are filled in last, when the caption and theme they may be shown with are
        // already in place.
        dropdown.SetOptions(options);
        return dropdown;
    }

    public static InputField InputField(Component parent, string placeholder, ContentType contentType = ContentType.Standard, UiTheme? theme = null, string name = "InputField")
    {
        theme ??= UiTheme.Default;
        RectTransform rect = Element(parent, name);
        rect.SizeDelta = new Vector2(240f, 40f);
        Image background = FieldBackground(rect.SceneObject, theme);
        Text hint = Label(rect, placeholder, theme.FontSize, theme, "Placeholder");
        hint.Color = theme.MutedText;
        hint.Style = FontStyle.Italic;
        hint.Wrap = false;
        hint.Overflow = TextOverflow.Ellipsis;
        // Hint and typed text use the same insets, so the text begins where the hint did.
        hint.RectTransform.Stretch(12, 0, 12, 0);
        Text text = Label(rect, "", theme.FontSize, theme, "Text");
        text.RectTransform.Stretch(12, 0, 12, 0);
        InputField field = rect.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = contentType;
        field.SelectionColor = theme.Selection;
        // The with expression copies the field's colours and replaces only Selected, so the other
        // states keep their defaults.
        field.Colors = field.Colors with { Selected = new Color(1.15f, 1.15f, 1.2f) };
        return field;
    }

    /// <summary>A clipped, scrollable area; fill <paramref name="content"/> with rows (it stacks them vertically and grows to fit).</summary>
    public static ScrollView ScrollView(Component parent, out RectTransform content, UiTheme? theme = null, float spacing = 2f, string name = "Scroll View") =>
        ScrollView(parent.Transform, out content, theme, spacing, name);

    /// <summary>
    /// Builds three levels: the outer object with background and ScrollView, a viewport that clips,
    /// and the content that holds the rows. The mask sits on the viewport because it clips children
    /// only, so the background and its 4-unit border stay whole while rows are cut at the inner
    /// edge.
    /// </summary>
    public static ScrollView ScrollView(Transform parent, out RectTransform content, UiTheme? theme = null, float spacing = 2f, string name = "Scroll View")
    {
        theme ??= UiTheme.Default;
        RectTransform rect = Element(parent, name);
        Image background = rect.SceneObject.AddComponent<Image>();
        background.Color = theme.Field;
        background.CornerRadius = theme.CornerRadius;
        RectTransform viewport = Element(rect, "Viewport").Stretch(4, 4, 4, 4);
        viewport.SceneObject.AddComponent<RectMask>();
        content = Element(viewport, "Content");
        VerticalLayoutGroup stack = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = spacing;
        // Lets the content's size follow its rows, so callers add rows without setting a height
        // themselves.
        stack.FitContent = true;
        stack.Padding = new Padding(0, 0, 10, 0);
        // The layout pass looks for this component on the outer object and applies the scroll
        // before it arranges the viewport and content below.
        ScrollView scroll = rect.SceneObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>
    /// Puts the image on the widget's own object, where Panel would create a child, so that
    /// caption, hint and text, being children, are drawn over it.
    /// </summary>
    private static Image FieldBackground(SceneObject owner, UiTheme theme)
    {
        Image background = owner.AddComponent<Image>();
        background.Color = theme.Field;
        background.CornerRadius = theme.CornerRadius;
        background.OutlineColor = theme.FieldOutline;
        background.OutlineWidth = 1f;
        return background;
    }
}
