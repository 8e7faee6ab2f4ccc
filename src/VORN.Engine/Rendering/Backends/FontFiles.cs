using VORN.Engine.Storage;

namespace VORN.Engine.Rendering.Backends;

/// <summary>The shipped font file for each style, and the size range fonts are baked at.</summary>
internal static class FontFiles
{
    public const int MinPixelSize = 6;
    public const int MaxPixelSize = 160;

    /// <summary>Baseline-to-baseline distance as a multiple of the pixel size (the face's ascent plus descent, rounded up).</summary>
    public const float LineSpacing = 1.2f;

    public static string PathOf(FontStyle style) => Path.Combine(DataPaths.ContentRoot, "fonts", style switch
    {
        FontStyle.Bold => "DejaVuSans-Bold.ttf",
        FontStyle.Italic => "DejaVuSans-Oblique.ttf",
        FontStyle.BoldItalic => "DejaVuSans-BoldOblique.ttf",
        _ => "DejaVuSans.ttf",
    });

    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), MinPixelSize, MaxPixelSize);
}
