using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;

namespace VORN.Game.Content.Login;

/// <summary>The login screen's look: one palette and a few widget shapes every panel shares, so they line up.</summary>
internal static class LoginWidgets
{
    public const float FieldHeight = 42f, CaptionHeight = 20f, ButtonHeight = 46f, CardWidth = 470f, CardHeight = 630f;
    public static readonly Color Background = new(0.045f, 0.05f, 0.07f);
    /// <summary>The status line: warm and bright, because it carries both refusals and confirmations.</summary>
    public static readonly Color StatusText = new(1f, 0.86f, 0.62f);
    public static UiTheme Theme => UiTheme.Default;

    /// <summary>A panel's column: title, then its rows stacked with even spacing.</summary>
    public static RectTransform Column(Component parent, string name, string title, string? subtitle = null)
    {
        RectTransform column = UiFactory.Element(parent, name).Stretch();
        column.SceneObject.AddComponent<PanelFocus>();
        var stack = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 10f;
        Text heading = UiFactory.Label(column, title, 28f, name: "Title");
        heading.Style = FontStyle.Bold;
        heading.Wrap = false;
        Height(heading.RectTransform, 38f);
        if (subtitle is not null)
        {
            Text sub = UiFactory.Label(column, subtitle, 15f, name: "Subtitle");
            sub.Color = Theme.MutedText;
            sub.Alignment = TextAlign.UpperLeft;
            Height(sub.RectTransform, 40f);
        }
        return column;
    }

    /// <summary>
    /// A captioned input field in a row of its own (the caption stays readable once the field is filled, and the row
    /// is what a form hides to drop the field).
    /// </summary>
    public static InputField Field(Component parent, string caption, string placeholder, ContentType type, string name, int limit = 0)
    {
        RectTransform row = UiFactory.Element(parent, name + " Row");
        Height(row, CaptionHeight + FieldHeight);
        Text label = UiFactory.Label(row, caption, 14f, name: "Caption");
        label.Color = Theme.MutedText;
        label.Wrap = false;
        label.RectTransform.StretchTop(CaptionHeight - 2f);
        InputField field = UiFactory.InputField(row, placeholder, type, name: name);
        field.CharacterLimit = limit;
        field.RectTransform.Stretch(0f, CaptionHeight, 0f, 0f);
        return field;
    }

    public static Button Primary(Component parent, string label, string name)
    {
        Button button = UiFactory.Button(parent, label, name: name);
        Height(button.RectTransform, ButtonHeight);
        return button;
    }

    /// <summary>A quieter button: outlined, for going back or other ways out.</summary>
    public static Button Secondary(Component parent, string label, string name)
    {
        Button button = UiFactory.Button(parent, label, name: name);
        var background = (Image)button.TargetGraphic!;
        background.Color = new Color(1f, 1f, 1f, 0.04f);
        background.OutlineColor = Theme.FieldOutline;
        background.OutlineWidth = 1f;
        button.SceneObject.GetComponentInChildren<Text>()!.Color = Theme.Text;
        Height(button.RectTransform, 40f);
        return button;
    }

    /// <summary>A text-only button in the accent colour.</summary>
    public static Button Link(Component parent, string label, string name, TextAlign align = TextAlign.MiddleLeft)
    {
        Button button = UiFactory.Button(parent, label, name: name);
        ((Image)button.TargetGraphic!).Color = Color.Clear;
        Text text = button.SceneObject.GetComponentInChildren<Text>()!;
        text.Color = Theme.Accent;
        text.Style = FontStyle.Regular;
        text.FontSize = 16f;
        text.Alignment = align;
        return button;
    }

    /// <summary>Two links side by side on one row.</summary>
    public static (Button left, Button right) LinkRow(Component parent, string left, string right, string name)
    {
        RectTransform row = UiFactory.Element(parent, name);
        Height(row, 28f);
        Button a = Link(row, left, left, TextAlign.MiddleLeft);
        a.RectTransform.AnchorMin = Vector2.Zero;
        a.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        a.RectTransform.SizeDelta = Vector2.Zero;
        Button b = Link(row, right, right, TextAlign.MiddleRight);
        b.RectTransform.AnchorMin = new Vector2(0.5f, 0f);
        b.RectTransform.AnchorMax = Vector2.One;
        b.RectTransform.SizeDelta = Vector2.Zero;
        return (a, b);
    }

    public static Text Line(Component parent, string content, float size, string name, float height)
    {
        Text text = UiFactory.Label(parent, content, size, name: name);
        text.Color = Theme.MutedText;
        text.Alignment = TextAlign.UpperLeft;
        Height(text.RectTransform, height);
        return text;
    }

    public static void Height(RectTransform rect, float height) => rect.SizeDelta = new Vector2(0f, height);

    /// <summary>A full-screen layer: a dim or opaque cover with a centred card on it.</summary>
    public static Image Overlay(Component parent, string name, Color cover, Vector2 cardSize, out Image card)
    {
        Image layer = UiFactory.Panel(parent, cover, name: name);
        layer.CornerRadius = 0f;
        layer.RectTransform.Stretch();
        card = UiFactory.Panel(layer, name: "Card");
        card.OutlineColor = Theme.PanelOutline;
        card.OutlineWidth = 1f;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), cardSize);
        return layer;
    }
}
