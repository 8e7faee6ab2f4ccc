using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

/// <summary>The look the widget builders give new widgets; screens can pass their own.</summary>
public sealed record UiTheme
{
    public static UiTheme Default { get; } = new();

    public Color Panel { get; init; } = new(0.09f, 0.1f, 0.13f, 0.94f);
    public Color PanelOutline { get; init; } = new(1f, 1f, 1f, 0.08f);
    public Color Field { get; init; } = new(0.16f, 0.18f, 0.22f);
    public Color FieldOutline { get; init; } = new(0.32f, 0.36f, 0.44f);
    public Color Accent { get; init; } = new(0.96f, 0.56f, 0.16f);
    public Color AccentText { get; init; } = new(0.08f, 0.08f, 0.1f);
    public Color Text { get; init; } = new(0.93f, 0.94f, 0.96f);
    public Color MutedText { get; init; } = new(0.6f, 0.63f, 0.7f);
    public Color ListBackground { get; init; } = new(0.13f, 0.14f, 0.18f);
    public Color ListHighlight { get; init; } = new(0.96f, 0.56f, 0.16f, 0.3f);
    public Color Selection { get; init; } = new(0.3f, 0.55f, 0.95f, 0.45f);
    public float FontSize { get; init; } = 18f;
    public float CornerRadius { get; init; } = 6f;
    public float RowHeight { get; init; } = 36f;
}

/// <summary>The font metrics and canvas scale the UI was last drawn with, for widgets that measure text between draws.</summary>
internal static class UiFonts
{
    public static IFontMetrics Metrics { get; set; } = Rendering.Backends.TtfFontMetrics.Shared;

    /// <summary>Width of a run in canvas units, measured at the pixel size it is drawn at on <paramref name="canvas"/>.</summary>
    public static float Measure(ReadOnlySpan<char> text, float size, FontStyle style, Canvas? canvas)
    {
        float scale = canvas?.ScaleFactor ?? 1f;
        return TextMeasure.Width(Metrics, text, size * scale, style) / scale;
    }
}
