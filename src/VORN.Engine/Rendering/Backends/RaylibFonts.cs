using System.Numerics;
using Raylib_cs;
using VORN.Engine.Diagnostics;
using RlColor = Raylib_cs.Color;

namespace VORN.Engine.Rendering.Backends;

/// <summary>
/// Glyphs rasterised on first use at each whole pixel size that is drawn, so they land on the pixel grid unscaled and
/// stay crisp, and any character a text needs is there. All glyphs share a few large atlas pages, and the first page
/// also holds the white texel Raylib's shapes are drawn with: panels and text then go to the GPU in one batch instead
/// of one per font.
/// </summary>
internal sealed unsafe class RaylibFonts : IFontMetrics, IDisposable
{
    private const int PageSize = 2048;
    private const int Padding = 2;
    private const int WhiteBlock = 4;

    private readonly record struct Glyph(int Page, Rectangle Source, float OffsetX, float OffsetY);

    private sealed class Page(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
        public int X, Y, RowHeight;
    }

    private readonly List<Page> _pages = new();
    private readonly Dictionary<(FontStyle style, int pixels, int codepoint), Glyph> _glyphs = new();
    private readonly byte[]?[] _files = new byte[]?[4];
    private readonly bool[] _fileMissing = new bool[4];

    /// <summary>
    /// The rasteriser rounds advances down to whole pixels, which at small sizes eats most of a space and lets letters
    /// crowd; pens therefore move by the advance taken at a large size and scaled, the same for measuring and drawing.
    /// </summary>
    private const int AdvancePixels = 128;

    private readonly Dictionary<(FontStyle style, int codepoint), float> _advances = new();

    public float Advance(int codepoint, float size, FontStyle style)
    {
        if (!_advances.TryGetValue((style, codepoint), out float advance))
            _advances[(style, codepoint)] = advance = ReferenceAdvance(style, codepoint);
        return advance * (size / AdvancePixels);
    }

    private float ReferenceAdvance(FontStyle style, int codepoint)
    {
        byte[]? file = File(style);
        if (file is null) return AdvancePixels * 0.55f;
        GlyphInfo* info;
        fixed (byte* data = file)
            info = Raylib.LoadFontData(data, file.Length, AdvancePixels, &codepoint, 1, FontType.Default);
        if (info == null) return AdvancePixels * 0.55f;
        float advance = info[0].AdvanceX != 0 ? info[0].AdvanceX : info[0].Image.Width + info[0].OffsetX;
        Raylib.UnloadFontData(info, 1);
        return advance;
    }

    public float LineHeight(float size) => size * FontFiles.LineSpacing;

    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, RlColor tint, FontStyle style)
    {
        int pixels = FontFiles.PixelSize(size);
        float scale = size / pixels;
        float penX = position.X, penY = MathF.Round(position.Y);
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(text[i], text[++i]);
            Glyph glyph = Get(style, pixels, codepoint);
            if (glyph.Source.Width > 0 && glyph.Source.Height > 0)
            {
                // Whole-pixel glyph positions keep unscaled glyphs sharp.
                var target = new Rectangle(MathF.Round(penX + glyph.OffsetX * scale), penY + glyph.OffsetY * scale, glyph.Source.Width * scale, glyph.Source.Height * scale);
                Raylib.DrawTexturePro(_pages[glyph.Page].Texture, glyph.Source, target, Vector2.Zero, 0f, tint);
            }
            penX += Advance(codepoint, size, style);
        }
    }

    private Glyph Get(FontStyle style, int pixels, int codepoint)
    {
        if (_glyphs.TryGetValue((style, pixels, codepoint), out Glyph glyph)) return glyph;
        glyph = Rasterise(style, pixels, codepoint);
        _glyphs[(style, pixels, codepoint)] = glyph;
        return glyph;
    }

    private Glyph Rasterise(FontStyle style, int pixels, int codepoint)
    {
        byte[]? file = File(style);
        if (file is null) return default;
        GlyphInfo* info;
        fixed (byte* data = file)
            info = Raylib.LoadFontData(data, file.Length, pixels, &codepoint, 1, FontType.Default);
        if (info == null) return default;
        Image image = info[0].Image;
        var glyph = new Glyph(0, default, info[0].OffsetX, info[0].OffsetY);
        if (image.Width > 0 && image.Height > 0 && image.Data != null)
        {
            (int page, int x, int y) = Place(image.Width, image.Height);
            var rgba = new byte[image.Width * image.Height * 4];
            byte* gray = (byte*)image.Data;
            for (int p = 0; p < image.Width * image.Height; p++)
            {
                rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = 255;
                rgba[p * 4 + 3] = gray[p];
            }
            var source = new Rectangle(x, y, image.Width, image.Height);
            Raylib.UpdateTextureRec(_pages[page].Texture, source, rgba);
            glyph = glyph with { Page = page, Source = source };
        }
        Raylib.UnloadFontData(info, 1);
        return glyph;
    }

    /// <summary>Finds room on a page, row by row, opening a new page when the last is full.</summary>
    private (int page, int x, int y) Place(int width, int height)
    {
        if (_pages.Count == 0) NewPage();
        Page page = _pages[^1];
        if (page.X + width + Padding > PageSize)
        {
            page.X = 0;
            page.Y += page.RowHeight + Padding;
            page.RowHeight = 0;
        }
        if (page.Y + height + Padding > PageSize)
        {
            page = NewPage();
        }
        int x = page.X + Padding, y = page.Y + Padding;
        page.X += width + Padding;
        page.RowHeight = Math.Max(page.RowHeight, height + Padding);
        return (_pages.Count - 1, x, y);
    }

    private Page NewPage()
    {
        Image blank = Raylib.GenImageColor(PageSize, PageSize, new RlColor(255, 255, 255, 0));
        Texture2D texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        var page = new Page(texture);
        if (_pages.Count == 0)
        {
            // A white block for shapes, so they share the first page's batch with the text.
            var white = new byte[WhiteBlock * WhiteBlock * 4];
            Array.Fill(white, (byte)255);
            Raylib.UpdateTextureRec(texture, new Rectangle(0, 0, WhiteBlock, WhiteBlock), white);
            Raylib.SetShapesTexture(texture, new Rectangle(1, 1, WhiteBlock - 2, WhiteBlock - 2));
            page.X = WhiteBlock;
            page.RowHeight = WhiteBlock;
        }
        _pages.Add(page);
        return page;
    }

    private byte[]? File(FontStyle style)
    {
        int index = (int)style;
        if (_files[index] is { } loaded) return loaded;
        if (_fileMissing[index]) return null;
        string path = FontFiles.PathOf(style);
        try
        {
            return _files[index] = System.IO.File.ReadAllBytes(path);
        }
        catch (IOException exception)
        {
            Log.Error($"Font {path} could not be read ({exception.Message}); its text is not drawn.");
            _fileMissing[index] = true;
            return null;
        }
    }

    public void Dispose()
    {
        if (_pages.Count > 0)
        {
            var fallback = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetShapesTexture(fallback, new Rectangle(0, 0, 1, 1));
        }
        foreach (Page page in _pages) Raylib.UnloadTexture(page.Texture);
        _pages.Clear();
        _glyphs.Clear();
        _advances.Clear();
    }
}
