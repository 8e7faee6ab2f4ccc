using VORN.Engine.Diagnostics;

namespace VORN.Engine.Rendering;

public enum TextureFilter { Point, Bilinear }

/// <summary>What texture coordinates outside [0, 1] read: the edge texel, or the image again (tiled surfaces).</summary>
public enum TextureWrap { Clamp, Repeat }

/// <summary>
/// An RGBA image for materials, sprites and UI images. Pixels live on the CPU side (so it works headless); the backend
/// uploads a copy on first use and again after <see cref="MarkChanged"/>.
/// </summary>
public class Texture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Repeat also gives the GPU copy mipmaps, so a tiled floor does not shimmer far away.</summary>
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Row-major RGBA bytes from the top-left texel; empty for render targets.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    internal object? GpuHandle { get; set; }
    internal int UploadedVersion { get; set; } = -1;

    protected Texture(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA.", nameof(rgba));
        return new Texture(name, width, height, rgba);
    }

    /// <summary>Builds a texture by asking for every texel's colour (u, v in [0, 1] at texel centres).</summary>
    public static Texture Generate(string name, int width, int height, Func<float, float, Color> texel)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                Color c = texel((x + 0.5f) / width, (y + 0.5f) / height);
                int i = (y * width + x) * 4;
                pixels[i] = Color.Byte(c.R);
                pixels[i + 1] = Color.Byte(c.G);
                pixels[i + 2] = Color.Byte(c.B);
                pixels[i + 3] = Color.Byte(c.A);
            }
        return new Texture(name, width, height, pixels);
    }

    /// <summary>A soft round spot, white with alpha falling to zero at the rim: particles and glows.</summary>
    public static Texture SoftDot { get; } = Generate("SoftDot", 32, 32, (u, v) =>
    {
        float d = MathF.Min(1f, 2f * MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)));
        float a = 1f - d * d * (3f - 2f * d);
        return new Color(1f, 1f, 1f, a);
    });

    /// <summary>Loads a PNG (or another format the image decoder knows); null and a logged error when it cannot.</summary>
    public static unsafe Texture? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Texture {path} does not exist.");
            return null;
        }
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Log.Error($"Texture {path} could not be decoded.");
            return null;
        }
        Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        var pixels = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
        var texture = new Texture(Path.GetFileNameWithoutExtension(path), image.Width, image.Height, pixels);
        Raylib_cs.Raylib.UnloadImage(image);
        return texture;
    }

    public void MarkChanged() => Version++;
}

/// <summary>A texture that a camera draws into (a scope view, a preview of a character); UI images can show it.</summary>
public sealed class RenderTexture(string name, int width, int height) : Texture(name, width, height, [])
{
}
