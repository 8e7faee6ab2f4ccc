using System.Numerics;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

/// <summary>
/// A text in the UI: font size (canvas units), style, colour, alignment, wrapping and overflow, with the rich-text tags
/// of <see cref="RichText"/> unless <see cref="RichText"/> is off. Layout is cached until something it depends on changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private LaidOutText? _layout;
    private (string content, float size, FontStyle style, TextAlign align, bool wrap, TextOverflow overflow, float spacing, bool rich, Vector2 box, float scale, int fonts) _key;

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    public float FontSize { get; set; } = 18f;
    public FontStyle Style { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.MiddleLeft;
    public bool Wrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    public float LineSpacing { get; set; } = 1f;
    public bool RichText { get; set; } = true;

    /// <summary>Shifts the text inside its rectangle (a text field scrolls a long line this way).</summary>
    public Vector2 ScrollOffset { get; set; }

    /// <summary>A darker copy drawn behind, offset down and right, for text over the world.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    public Text() => RaycastTarget = false;

    /// <summary>The laid-out text for a box and scale (cached).</summary>
    public LaidOutText Layout(Vector2 box, IFontMetrics fonts, float scale = 1f)
    {
        var key = (_content, FontSize, Style, Alignment, Wrap, Overflow, LineSpacing, RichText, box, scale, fonts.Version);
        if (_layout is not null && key == _key) return _layout;
        IReadOnlyList<TextSpan> spans = RichText ? UI.RichText.Parse(_content) : [new TextSpan(_content, false, false, null, null)];
        _layout = TextLayout.Build(spans, new TextSettings(FontSize, Style, Alignment, Wrap, Overflow, LineSpacing), box, fonts, scale);
        _key = key;
        return _layout;
    }

    protected internal override void Draw(UiDrawContext context, Rect rect)
    {
        if (_content.Length == 0) return;
        LaidOutText layout = Layout(rect.Size, context.Fonts, context.Scale);
        bool clip = Overflow == TextOverflow.Clip || ScrollOffset != Vector2.Zero;
        if (clip) context.Painter.PushClip(context.ToScreen(rect));
        Vector2 origin = rect.Position - ScrollOffset;
        Color color = DrawColor;
        if (ShadowColor.A > 0f)
            foreach (PlacedRun run in layout.Runs)
                context.Text(run.Text, origin + run.Position + new Vector2(1.5f, 1.5f), run.Size, ShadowColor.WithAlpha(ShadowColor.A * color.A), run.Style);
        foreach (PlacedRun run in layout.Runs)
        {
            Color runColor = run.Color is { } own ? own.WithAlpha(own.A * color.A) * Tint.WithAlpha(1f) : color;
            context.Text(run.Text, origin + run.Position, run.Size, runColor, run.Style);
        }
        if (clip) context.Painter.PopClip();
    }
}
