using Raylib_cs;
using VORN.Engine.Diagnostics;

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
    private readonly byte[]?[] _files = new byte[]?[4];

    public static TtfFontMetrics Shared { get; } = new();

    private TtfFontMetrics()
    {
        for (int style = 0; style < 4; style++)
        {
            string path = FontFiles.PathOf((FontStyle)style);
            _files[style] = File.Exists(path) ? TryRead(path) : null;
            _advances[style] = _files[style] is { } data ? Read(data, FontCodepoints.All) : null;
        }
    }

    public float Advance(int codepoint, float size, FontStyle style)
    {
        Dictionary<int, float>? table = _advances[(int)style];
        if (table is null) return size * FallbackAdvance;
        if (table.TryGetValue(codepoint, out float em)) return em * size;
        // A character outside the baked set: measure it once, and have the window's fonts bake it too.
        if (FontCodepoints.Request(codepoint) || FontCodepoints.Contains(codepoint))
        {
            foreach (var (point, advance) in Read(_files[(int)style]!, [codepoint]) ?? []) table[point] = advance;
            if (!table.ContainsKey(codepoint)) table[codepoint] = table.GetValueOrDefault('?', FallbackAdvance);
        }
        return table.TryGetValue(codepoint, out em) || table.TryGetValue('?', out em) ? em * size : size * FallbackAdvance;
    }

    public float LineHeight(float size) => size * FontFiles.LineSpacing;

    public int Version => FontCodepoints.Version;

    private static byte[]? TryRead(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException exception)
        {
            Log.Warning($"Font metrics could not be read from {path}: {exception.Message}");
            return null;
        }
    }

    private static Dictionary<int, float>? Read(byte[] data, int[] codepoints)
    {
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
}
