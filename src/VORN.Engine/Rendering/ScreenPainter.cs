using System.Numerics;

namespace VORN.Engine.Rendering;

public enum FontStyle { Regular, Bold, Italic, BoldItalic }

/// <summary>Glyph advances of the game's fonts, so text can be laid out with or without a window.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one code point at a pixel size.</summary>
    float Advance(int codepoint, float size, FontStyle style);

    /// <summary>Distance between two baselines at a pixel size.</summary>
    float LineHeight(float size);

    /// <summary>Changes when glyphs were added (texts measured earlier must be measured again).</summary>
    int Version => 0;
}

/// <summary>Draws on the screen after the 3-D views, in pixels from the top-left corner.</summary>
public interface IScreenPainter
{
    IFontMetrics Fonts { get; }

    void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontStyle style = FontStyle.Regular);
    void FillRectangle(Vector2 position, Vector2 size, Color color);
    void FillRoundedRectangle(Rect rect, float radius, Color color);
    void DrawRectangleOutline(Rect rect, float thickness, Color color, float radius = 0f);

    /// <summary>A filled pie slice; angles in degrees clockwise from twelve o'clock (radial timers).</summary>
    void FillSector(Vector2 center, float radius, float fromDegrees, float toDegrees, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws the part <paramref name="source"/> of a texture (in texels) into <paramref name="target"/>.</summary>
    void DrawTexture(Texture texture, Rect source, Rect target, Color tint);

    /// <summary>Limits drawing to a rectangle (intersected with the current one) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>A component that draws on the screen; drawers run in ascending <see cref="ScreenOrder"/>.</summary>
public interface IScreenDrawer
{
    int ScreenOrder { get; }
    void DrawScreen(IScreenPainter painter);
}

public static class ScreenPainterExtensions
{
    /// <summary>Width of a run of text on one line, and the line height.</summary>
    public static Vector2 MeasureText(this IScreenPainter painter, ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular) =>
        new(TextMeasure.Width(painter.Fonts, text, size, style), painter.Fonts.LineHeight(size));
}

/// <summary>Measures text with any font metrics, code point by code point.</summary>
public static class TextMeasure
{
    public static float Width(IFontMetrics fonts, ReadOnlySpan<char> text, float size, FontStyle style)
    {
        float width = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(text[i], text[++i]);
            width += fonts.Advance(codepoint, size, style);
        }
        return width;
    }
}
