using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;

namespace VORN.Engine.Rendering.Materials;

/// <summary>
/// Generated textures kept between runs: each is drawn once, written to a file under the user's data folder and read
/// back on later starts (and held in memory while the game runs). A missing or damaged file is drawn again.
/// </summary>
public sealed class TextureCache(string folder)
{
    private static readonly byte[] Magic = "VTX1"u8.ToArray();
    private readonly Dictionary<string, Texture> _loaded = new();

    /// <summary>The cache of this run's user data folder.</summary>
    public static TextureCache Shared { get; } = new(Path.Combine(DataPaths.UserDataRoot, "cache", "textures"));

    /// <summary>How many textures this cache had to draw rather than read.</summary>
    public int Drawn { get; private set; }

    public string PathOf(string key) => Path.Combine(folder, key + ".tex");

    /// <summary>The texture under <paramref name="key"/> (a safe file name that changes with the drawing), drawn only when no copy is kept.</summary>
    public Texture Get(string key, Func<Texture> draw)
    {
        if (_loaded.TryGetValue(key, out Texture? kept)) return kept;
        Texture texture = Read(key) ?? Write(key, draw());
        _loaded[key] = texture;
        return texture;
    }

    private Texture? Read(string key)
    {
        string path = PathOf(key);
        if (!File.Exists(path)) return null;
        try
        {
            byte[] data = File.ReadAllBytes(path);
            if (data.Length < 16 || !data.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException("not a texture file");
            int width = BitConverter.ToInt32(data, 4), height = BitConverter.ToInt32(data, 8);
            var wrap = (TextureWrap)BitConverter.ToInt32(data, 12);
            if (width <= 0 || height <= 0 || width > 4096 || height > 4096 || data.Length != 16 + width * height * 4)
                throw new InvalidDataException("its size does not match its header");
            Texture texture = Texture.FromPixels(key, width, height, data.AsSpan(16).ToArray());
            texture.Wrap = wrap;
            return texture;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Cached texture {path} is unusable ({exception.Message}); drawing it again.");
            return null;
        }
    }

    private Texture Write(string key, Texture texture)
    {
        Drawn++;
        string path = PathOf(key);
        try
        {
            Directory.CreateDirectory(folder);
            string partial = path + ".part";
            using (FileStream file = File.Create(partial))
            {
                file.Write(Magic);
                file.Write(BitConverter.GetBytes(texture.Width));
                file.Write(BitConverter.GetBytes(texture.Height));
                file.Write(BitConverter.GetBytes((int)texture.Wrap));
                file.Write(texture.Pixels);
            }
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Texture {key} could not be cached in {folder} ({exception.Message}); it is drawn again next start.");
        }
        return texture;
    }
}
