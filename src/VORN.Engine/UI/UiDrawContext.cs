using System.Numerics;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

/// <summary>
/// What a widget draws with: the screen painter, the canvas scale and the inherited alpha. Widgets give rectangles in
/// canvas units; the context converts them to pixels (whole pixels for text, so glyphs stay sharp).
/// </summary>
public sealed class UiDrawContext
{
    public IScreenPainter Painter { get; internal set; } = null!;
    public float Scale { get; internal set; } = 1f;
    public float Alpha { get; internal set; } = 1f;

    public IFontMetrics Fonts => Painter.Fonts;

    public Rect ToScreen(Rect rect) => rect.Scaled(Scale);

    public Color Fade(Color color) => color.WithAlpha(color.A * Alpha);

    public void Fill(Rect rect, Color color, float cornerRadius = 0f)
    {
        if (cornerRadius > 0f) Painter.FillRoundedRectangle(ToScreen(rect), cornerRadius * Scale, Fade(color));
        else Painter.FillRectangle(rect.Position * Scale, rect.Size * Scale, Fade(color));
    }

    public void Outline(Rect rect, float thickness, Color color, float cornerRadius = 0f) =>
        Painter.DrawRectangleOutline(ToScreen(rect), thickness * Scale, Fade(color), cornerRadius * Scale);

    public void Texture(Texture texture, Rect source, Rect target, Color tint) => Painter.DrawTexture(texture, source, ToScreen(target), Fade(tint));

    public void Sector(Vector2 center, float radius, float fromDegrees, float toDegrees, Color color) =>
        Painter.FillSector(center * Scale, radius * Scale, fromDegrees, toDegrees, Fade(color));

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Painter.DrawLine(from * Scale, to * Scale, thickness * Scale, Fade(color));

    /// <summary>Draws a run at a canvas position and size (the size is in canvas units too).</summary>
    public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontStyle style) =>
        Painter.DrawText(text, position * Scale, size * Scale, Fade(color), style);

    /// <summary>Width of a run in canvas units, measured at the size it will be drawn at.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, FontStyle style) => TextMeasure.Width(Fonts, text, size * Scale, style) / Scale;
}
