using System.Numerics;
using Raylib_cs;
using VORN.Engine.Diagnostics;
using RlColor = Raylib_cs.Color;

namespace VORN.Engine.Rendering.Backends;

/// <summary>
/// Fonts baked on demand at each whole pixel size that is drawn, so glyphs land on the pixel grid unscaled and stay crisp.
/// </summary>
internal sealed unsafe class RaylibFonts : IFontMetrics, IDisposable
{
    private sealed class Baked
    {
        public readonly Font Font;
        public readonly Dictionary<int, int> Index;
        public readonly int Fallback;

        public Baked(Font font)
        {
            Font = font;
            Index = BuildIndex(font);
            Fallback = Index.GetValueOrDefault('?');
        }

        private static Dictionary<int, int> BuildIndex(Font font)
        {
            var index = new Dictionary<int, int>(font.GlyphCount);
            for (int i = 0; i < font.GlyphCount; i++) index[font.Glyphs[i].Value] = i;
            return index;
        }

        public int Glyph(int codepoint)
        {
            if (Index.TryGetValue(codepoint, out int i)) return i;
            FontCodepoints.Request(codepoint); // baked into the fonts from the next frame on
            return Fallback;
        }
    }

    private readonly Dictionary<(FontStyle, int), Baked> _baked = new();
    private int _bakedVersion = FontCodepoints.Version;

    /// <summary>Rebakes at the start of a frame when texts asked for characters the fonts lack.</summary>
    public void BeginFrame()
    {
        if (_bakedVersion == FontCodepoints.Version) return;
        _bakedVersion = FontCodepoints.Version;
        Dispose();
    }

    public float Advance(int codepoint, float size, FontStyle style)
    {
        Baked baked = Get(style, size, out float scale);
        GlyphInfo glyph = baked.Font.Glyphs[baked.Glyph(codepoint)];
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : baked.Font.Recs[baked.Glyph(codepoint)].Width + glyph.OffsetX;
        return advance * scale;
    }

    public float LineHeight(float size) => size * FontFiles.LineSpacing;

    public int Version => _bakedVersion;

    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, RlColor tint, FontStyle style)
    {
        Baked baked = Get(style, size, out float scale);
        Font font = baked.Font;
        // Whole-pixel pen positions keep unscaled glyphs sharp.
        float penX = MathF.Round(position.X), penY = MathF.Round(position.Y);
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(text[i], text[++i]);
            int index = baked.Glyph(codepoint);
            GlyphInfo glyph = font.Glyphs[index];
            Rectangle rec = font.Recs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                float pad = font.GlyphPadding;
                var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var target = new Rectangle(penX + (glyph.OffsetX - pad) * scale, penY + (glyph.OffsetY - pad) * scale,
                    source.Width * scale, source.Height * scale);
                Raylib.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0f, tint);
            }
            penX += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width + glyph.OffsetX) * scale;
        }
    }

    private Baked Get(FontStyle style, float size, out float scale)
    {
        int pixels = FontFiles.PixelSize(size);
        scale = size / pixels;
        if (_baked.TryGetValue((style, pixels), out Baked? baked)) return baked;
        baked = new Baked(Load(style, pixels));
        _baked[(style, pixels)] = baked;
        return baked;
    }

    private static Font Load(FontStyle style, int pixels)
    {
        string path = FontFiles.PathOf(style);
        if (!File.Exists(path))
        {
            Log.Error($"Font {path} is missing; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        int[] codepoints = FontCodepoints.All;
        // Raylib warns about every glyph taller than the nominal size (accented capitals); that is expected here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Font font = Raylib.LoadFontEx(path, pixels, codepoints, codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        return font;
    }

    public void Dispose()
    {
        foreach (Baked baked in _baked.Values)
            if (baked.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(baked.Font);
        _baked.Clear();
    }
}
