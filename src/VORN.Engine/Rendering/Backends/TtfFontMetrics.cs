using VORN.Engine.Diagnostics;
using Raylib_cs;

namespace VORN.Engine.Rendering.Backends;

/// <summary>
/// Glyph advances read from the shipped TTF files without a window (the font rasteriser needs no GPU), so headless
/// layout wraps text where the window would. Falls back to a fixed advance when the files are missing.
/// </summary>
internal sealed unsafe class TtfFontMetrics : IFontMetrics
{
    private const int ReferenceSize = 64;
    private const float FallbackAdvance = 0.55f;
    private readonly Dictionary<int, float>?[] _advances = new Dictionary<int, float>?[4];

    public static TtfFontMetrics Shared { get; } = new();

    private TtfFontMetrics()
    {
        for (int style = 0; style < 4; style++) _advances[style] = Read(FontFiles.PathOf((FontStyle)style));
    }

    public float Advance(int codepoint, float size, FontStyle style)
    {
        Dictionary<int, float>? table = _advances[(int)style];
        if (table is null) return size * FallbackAdvance;
        if (table.TryGetValue(codepoint, out float em) || table.TryGetValue('?', out em)) return em * size;
        return size * FallbackAdvance;
    }

    public float LineHeight(float size) => size * FontFiles.LineSpacing;

    private static Dictionary<int, float>? Read(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            byte[] data = File.ReadAllBytes(path);
            int[] codepoints = FontCodepoints.All;
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
            {
                GlyphInfo* glyphs = Raylib.LoadFontData(bytes, data.Length, ReferenceSize, points, codepoints.Length, FontType.Default);
                if (glyphs == null) return null;
                var table = new Dictionary<int, float>(codepoints.Length);
                for (int i = 0; i < codepoints.Length; i++) table[glyphs[i].Value] = glyphs[i].AdvanceX / (float)ReferenceSize;
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                return table;
            }
        }
        catch (IOException exception)
        {
            Log.Warning($"Font metrics could not be read from {path}: {exception.Message}");
            return null;
        }
    }
}
