using Raylib_cs;

namespace VORN.Game.Tests.Support;

/// <summary>Reads a PNG written by the game and answers simple questions about its pixels.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public static unsafe PngImage Load(string path)
    {
        Image image = Raylib.LoadImage(path);
        if (image.Data == null) throw new InvalidDataException($"{path} is not a readable image.");
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        var png = new PngImage(image.Width, image.Height, bytes);
        Raylib.UnloadImage(image);
        return png;
    }

    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>Pixels of the box from (left, top) to (right, bottom), right and bottom excluded, near <paramref name="colour"/>.</summary>
    public int CountNear(VORN.Engine.Rendering.Color colour, int left, int top, int right, int bottom)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                var (r, g, b) = Pixel(x, y);
                if (Math.Abs(r - colour.R * 255) + Math.Abs(g - colour.G * 255) + Math.Abs(b - colour.B * 255) < 60) count++;
            }
        return count;
    }

    /// <summary>How many different colours appear (counted on a coarse grid of samples).</summary>
    public int DistinctColours(int step = 4)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                var (r, g, b) = Pixel(x, y);
                seen.Add(r << 16 | g << 8 | b);
            }
        return seen.Count;
    }

    /// <summary>How many pixels of a rectangle pass <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int width, int height, Func<(byte r, byte g, byte b), bool> test)
    {
        int count = 0;
        for (int y = y0; y < y0 + height && y < Height; y++)
            for (int x = x0; x < x0 + width && x < Width; x++)
                if (test(Pixel(x, y))) count++;
        return count;
    }

    /// <summary>Mean brightness (0..255) of a rectangle.</summary>
    public double MeanBrightness(int x0, int y0, int width, int height)
    {
        double sum = 0;
        int count = 0;
        for (int y = y0; y < y0 + height && y < Height; y++)
            for (int x = x0; x < x0 + width && x < Width; x++)
            {
                var (r, g, b) = Pixel(x, y);
                sum += (r + g + b) / 3.0;
                count++;
            }
        return count == 0 ? 0 : sum / count;
    }
}
