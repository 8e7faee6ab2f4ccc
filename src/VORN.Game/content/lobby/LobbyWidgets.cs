/*
 * Builds the lobby's interface pieces in code: each builder creates elements under the given
 * parent through UiFactory, restyles them and returns the component the caller goes on to place,
 * fill or update. Larger pieces are composed from smaller ones, so a change to Panel, Heading,
 * Muted or Button reaches the windows, pop-ups, cards and pickers built on them. Windows and
 * pop-ups start inactive, and the caller shows them by activating the window or root it receives.
 * No state is kept here beyond the fixed theme and colours; callbacks and displayed values belong
 * to the caller.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;

namespace VORN.Game.Content.Lobby;

/// <summary>The lobby's building blocks in its own look: windows, modal pop-ups, cards, option pickers and tags.</summary>
internal static class LobbyWidgets
{
    /// <summary>
    /// Passed to the UiFactory calls as the base look; the colours below are set on top of it where
    /// the lobby differs.
    /// </summary>
    public static readonly UiTheme Theme = UiTheme.Default;
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.07f);
    public static readonly Color Card = new(0.11f, 0.125f, 0.16f, 0.96f);
    public static readonly Color CardOutline = new(1f, 1f, 1f, 0.07f);
    public static readonly Color Secondary = new(0.2f, 0.23f, 0.29f);
    public static readonly Color Danger = new(0.86f, 0.3f, 0.25f);
    public static readonly Color Good = new(0.36f, 0.78f, 0.42f);

    /// <summary>A full-area window under <paramref name="parent"/>, hidden until the screen shows it.</summary>
    public static RectTransform Window(Component parent, string name)
    {
        RectTransform window = UiFactory.Element(parent, name).Stretch();
        window.SceneObject.SetActive(false);
        return window;
    }

    /// <summary>A window filled by one card with a heading and, when given, a caption under it; returns the card.</summary>
    public static Image CardWindow(Component parent, string name, string heading, string? caption, out RectTransform window)
    {
        // The window is what gets shown and hidden, while the returned card is the parent for
        // content, so callers need both.
        window = Window(parent, name);
        Image panel = Panel(window, "Panel", Card);
        panel.RectTransform.Stretch();
        // The heading takes 36 units starting 20 from the top and so ends at 56, which is where
        // the optional caption begins; change these numbers together.
        Heading(panel, heading, 26f).RectTransform.StretchTop(36f, 20f, 28f, 28f);
        if (caption is not null) Muted(panel, caption, 15f).RectTransform.StretchTop(22f, 56f, 28f, 28f);
        return panel;
    }

    /// <summary>A modal pop-up: a dimmed full screen that takes every click, with a centred panel.</summary>
    public static Image Popup(Component parent, string name, Vector2 size, string title, out RectTransform root)
    {
        // The dimming image sits on the root itself and the panel is its child, so switching the
        // root on or off moves both together.
        root = UiFactory.Element(parent, name).Stretch();
        Image dim = root.SceneObject.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.62f);
        Image panel = Panel(root, "Panel", Card);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), size);
        Heading(panel, title, 26f).RectTransform.StretchTop(40f, 22f, 28f, 28f);
        root.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Sets only the look; the caller must still place or stretch the panel.
    /// </summary>
    public static Image Panel(Component parent, string name, Color color)
    {
        Image panel = UiFactory.Panel(parent, color, Theme, name);
        panel.OutlineColor = CardOutline;
        panel.OutlineWidth = 1f;
        panel.CornerRadius = 10f;
        return panel;
    }

    /// <summary>
    /// Wrapping is off so that a long title stays on one line and does not run down into whatever
    /// is laid out beneath it.
    /// </summary>
    public static Text Heading(Component parent, string content, float size = 22f)
    {
        Text text = UiFactory.Label(parent, content, size, Theme, "Heading");
        text.Style = FontStyle.Bold;
        text.Wrap = false;
        return text;
    }

    public static Text Muted(Component parent, string content, float size = 15f, string name = "Caption")
    {
        Text text = UiFactory.Label(parent, content, size, Theme, name);
        text.Color = Theme.MutedText;
        return text;
    }

    public static Button Button(Component parent, string label, Action onClick, bool primary = true, string? name = null)
    {
        // The label doubles as the object's name unless a name is given, which helps when the
        // label is only a symbol, as with the picker's arrows.
        Button button = UiFactory.Button(parent, label, Theme, name ?? label);
        if (!primary)
        {
            ((Image)button.TargetGraphic!).Color = Secondary;
            // Inactive objects must be included because buttons are often built inside a window
            // that is still hidden; the label would otherwise not be found.
            button.GetComponentInChildren<Text>(includeInactive: true)!.Color = Theme.Text;
        }
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A large clickable card with a title, a line below it and an accent stripe on its left.</summary>
    public static Button CardButton(Component parent, string title, string line, Color accent, Action onClick)
    {
        RectTransform rect = UiFactory.Element(parent, title);
        Image background = rect.SceneObject.AddComponent<Image>();
        background.Color = Card;
        background.CornerRadius = 10f;
        background.OutlineColor = CardOutline;
        background.OutlineWidth = 1f;
        Image stripe = UiFactory.Panel(rect, accent, Theme, "Stripe");
        stripe.CornerRadius = 3f;
        // The stripe is decoration, so it lets the pointer through to the card's background.
        stripe.RaycastTarget = false;
        // Anchored to the left edge over the full height, then inset: 6 wide and 14 short at each
        // end, so a card 100 high gets a stripe 72 high.
        stripe.RectTransform.AnchorMin = Vector2.Zero;
        stripe.RectTransform.AnchorMax = new Vector2(0f, 1f);
        stripe.RectTransform.OffsetMin = new Vector2(0f, 14f);
        stripe.RectTransform.OffsetMax = new Vector2(6f, -14f);
        Text heading = Heading(rect, title, 24f);
        heading.RectTransform.StretchTop(34f, 22f, 28f, 20f);
        Text caption = Muted(rect, line, 15f);
        caption.Alignment = TextAlign.UpperLeft;
        caption.RectTransform.Stretch(28f, 60f, 20f, 12f);
        Button button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        // States not named here keep their ColorBlock.Default colours.
        button.Colors = ColorBlock.Default with { Highlighted = new Color(1.35f, 1.35f, 1.45f), Selected = new Color(1.25f, 1.25f, 1.35f) };
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>One option row: its name, a back arrow, the value and a forward arrow.</summary>
    public static Text Picker(Component parent, string label, Action back, Action forward)
    {
        // The picker stores no choice of its own: the returned text starts empty, and the caller
        // must write the value at first and again after each back or forward step.
        RectTransform row = UiFactory.Element(parent, label + " Picker");
        row.SizeDelta = new Vector2(0f, 46f);
        Text caption = Muted(row, label.ToUpperInvariant(), 14f);
        caption.Style = FontStyle.Bold;
        caption.Wrap = false;
        caption.RectTransform.AnchorMin = Vector2.Zero;
        // Caption and value box share the 0.34 boundary; in a row 500 wide they get 170 and 330.
        caption.RectTransform.AnchorMax = new Vector2(0.34f, 1f);
        caption.RectTransform.SizeDelta = Vector2.Zero;
        Image field = UiFactory.Panel(row, Theme.Field, Theme, "Value Box");
        field.RectTransform.AnchorMin = new Vector2(0.34f, 0f);
        field.RectTransform.AnchorMax = Vector2.One;
        field.RectTransform.SizeDelta = Vector2.Zero;
        Arrow(field, "<", new Vector2(0f, 0.5f), back);
        Arrow(field, ">", new Vector2(1f, 0.5f), forward);
        Text value = UiFactory.Label(field, "", 18f, Theme, "Value");
        value.Style = FontStyle.Bold;
        value.Alignment = TextAlign.MiddleCenter;
        value.Wrap = false;
        value.Overflow = TextOverflow.Ellipsis;
        // Each arrow covers 4 + 40 = 44 units at its end, so 48 leaves a gap of 4 before the text,
        // and longer values end in an ellipsis.
        value.RectTransform.Stretch(48f, 0f, 48f, 0f);
        return value;
    }

    private static void Arrow(Component parent, string glyph, Vector2 anchor, Action onClick)
    {
        Button arrow = Button(parent, glyph, onClick, primary: false, name: glyph == "<" ? "Back" : "Forward");
        // The left arrow is recognised by an anchor X of exactly 0; any other anchor shifts the
        // button left instead of right.
        arrow.RectTransform.Place(anchor, new Vector2(40f, 38f), new Vector2(anchor.X == 0f ? 4f : -4f, 0f));
        arrow.TabStop = false;
    }

    /// <summary>A small coloured tag ("FULL", "PRIVATE").</summary>
    public static Image Tag(Component parent, string content, Color color, string name)
    {
        Image tag = UiFactory.Panel(parent, color, Theme, name);
        tag.CornerRadius = 4f;
        // Clicks pass through the tag to whatever it lies on.
        tag.RaycastTarget = false;
        Text text = UiFactory.Label(tag, content, 12f, Theme, "Label");
        text.Style = FontStyle.Bold;
        text.Alignment = TextAlign.MiddleCenter;
        text.Wrap = false;
        text.Color = new Color(0.06f, 0.06f, 0.08f);
        text.RectTransform.Stretch();
        return tag;
    }

    /// <summary>Lays a cell across a row between two fractions of its width.</summary>
    public static T Cell<T>(T component, float from, float to, float inset = 0f) where T : Component
    {
        // Overwrites the component's earlier anchors and offsets, and needs a RectTransform on its
        // object. In a row 400 wide, 0.25 to 0.5 with an inset of 4 spans 104 to 196; the inset
        // also trims top and bottom. Returning the same component lets a creation call be wrapped
        // directly.
        RectTransform rect = component.SceneObject.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(from, 0f);
        rect.AnchorMax = new Vector2(to, 1f);
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
        return component;
    }
}
