/*
 * Turns a surface kind and a prop flag into a texture. Get asks the cache, which calls Draw only
 * when it holds no usable copy; StandIn skips both drawing and cache. Draw picks one function from
 * (u, v) to a colour, wraps or replaces it for props, and has Texture.Generate build the picture
 * from it. The drawing functions keep no state and take their variation from a TileNoise seeded by
 * kind, so a drawing comes out the same on each run.
 */
namespace VORN.Engine.Rendering.Materials;

/// <summary>
/// Draws the surface textures: light, mostly grey detail (seams, grain, pits, mortar) that the material's own colour
/// tints, so a map's colours still decide its look. A wall or floor texture tiles; a prop's covers one face and has a
/// frame round its edge (a wooden prop is a crate).
/// </summary>
public static class SurfaceTextures
{
    /// <summary>
    /// Texels per side. The key does not contain it, so changing it needs a new Version too, or the
    /// cache goes on returning files of the old size.
    /// </summary>
    public const int Size = 256;

    /// <summary>Bumped whenever a drawing changes, so caches made by older code are not used.</summary>
    public const int Version = 1;

    /// <summary>
    /// Serves as texture name and cache file name: a wooden prop gives "surface-wood-prop-v1".
    /// </summary>
    public static string Key(SurfaceKind kind, bool prop) => $"surface-{kind.ToString().ToLowerInvariant()}{(prop ? "-prop" : "")}-v{Version}";

    /// <summary>The texture of a surface, read from <paramref name="cache"/> (the shared one by default) or drawn once into it.</summary>
    public static Texture Get(SurfaceKind kind, bool prop, TextureCache? cache = null) =>
        (cache ?? TextureCache.Shared).Get(Key(kind, prop), () => Draw(kind, prop));

    /// <summary>
    /// Shared by the whole process and touched only under its own lock.
    /// </summary>
    private static readonly Dictionary<string, Texture> StandIns = [];

    /// <summary>
    /// One plain texel under the surface's key, tiled like the real texture: for a process that never draws (headless
    /// clients, bots, tests), which must not stall its first map load drawing textures nobody sees.
    /// </summary>
    public static Texture StandIn(SurfaceKind kind, bool prop)
    {
        string key = Key(kind, prop);
        // Lookup and insert share one lock, so threads asking for the same key get the same
        // instance. The result stays out of TextureCache, where it would be saved under the key of
        // the real drawing.
        lock (StandIns)
        {
            if (StandIns.TryGetValue(key, out Texture? kept)) return kept;
            Texture texture = Texture.FromPixels(key, 1, 1, [255, 255, 255, 255]);
            texture.Wrap = TextureWrap.Repeat;
            return StandIns[key] = texture;
        }
    }

    public static Texture Draw(SurfaceKind kind, bool prop)
    {
        // The seed follows the enum's number (Painted 17, Concrete 7936), so reordering
        // SurfaceKind changes the drawings and calls for a new Version.
        var noise = new TileNoise((int)kind * 7919 + 17);
        Func<float, float, Color> texel = kind switch
        {
            SurfaceKind.Concrete => (u, v) => Concrete(noise, u, v),
            SurfaceKind.Metal => (u, v) => Metal(noise, u, v),
            SurfaceKind.Wood => (u, v) => Planks(noise, u, v),
            SurfaceKind.Grass => (u, v) => Grass(noise, u, v),
            SurfaceKind.Rock => (u, v) => Rock(noise, u, v),
            SurfaceKind.Tiles => (u, v) => Tiles(noise, u, v),
            SurfaceKind.Bark => (u, v) => Bark(noise, u, v),
            SurfaceKind.Leaves => (u, v) => Leaves(noise, u, v),
            SurfaceKind.Brick => (u, v) => Brick(noise, u, v),
            SurfaceKind.Dirt => (u, v) => Dirt(noise, u, v),
            _ => (u, v) => Painted(noise, u, v),
        };
        // Framed receives the delegate chosen above as an argument, so reassigning texel does not
        // make it call itself.
        if (prop) texel = kind == SurfaceKind.Wood ? (float u, float v) => Crate(noise, u, v) : Framed(texel);
        Texture texture = Texture.Generate(Key(kind, prop), Size, Size, texel);
        // Set before returning, because the cache writes the wrap mode into the file.
        texture.Wrap = TextureWrap.Repeat;
        return texture;
    }

    private static Color Shade(Color c, float k) => new(Math.Min(1f, c.R * k), Math.Min(1f, c.G * k), Math.Min(1f, c.B * k), c.A);

    private static Color Grey(float g) => new(Math.Clamp(g, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(g, 0f, 1f));

    /// <summary>How near (u, v) is to a seam every 1/<paramref name="count"/> of the texture: 1 on it, 0 past <paramref name="width"/>.</summary>
    private static float Seam(float t, int count, float width)
    {
        // Dividing by count turns the distance back into texture units, so width means the same
        // for any count. With t = 0.503, count 2 and width 0.006, f is 1.006, d is 0.003 and the
        // result about 0.5.
        float f = t * count;
        float d = MathF.Min(f - MathF.Floor(f), MathF.Ceiling(f) - f) / count;
        return d >= width ? 0f : 1f - d / width;
    }

    private static Color Concrete(TileNoise n, float u, float v)
    {
        float g = 0.8f + (n.Fractal(u, v, 8, 8, 5) - 0.5f) * 0.22f;
        g -= (n.Value(u, v, 3, 3) - 0.5f) * 0.1f;
        if (n.Value(u, v, 96, 96) > 0.82f) g -= 0.12f;
        // With a count of 1 the seam lies on the texture's border, half on either side, and the
        // halves join when it repeats.
        g -= MathF.Max(Seam(u, 1, 0.008f), Seam(v, 1, 0.008f)) * 0.35f;
        return Grey(g);
    }

    private static Color Metal(TileNoise n, float u, float v)
    {
        // The periods 4 and 64 stretch the first noise along u, giving a brushed look.
        float g = 0.82f + (n.Fractal(u, v, 4, 64, 3) - 0.5f) * 0.12f + (n.Fractal(u, v, 6, 6, 3) - 0.5f) * 0.1f;
        float seam = MathF.Max(Seam(u, 2, 0.006f), Seam(v, 1, 0.006f));
        g -= seam * 0.4f;
        // Rivets near the corners of each half panel.
        float pu = u * 2f - MathF.Floor(u * 2f), pv = v - MathF.Floor(v);
        float ru = MathF.Min(pu, 1f - pu), rv = MathF.Min(pv, 1f - pv);
        // ru is measured in half panels, so its square is scaled by 0.25 (0.5 squared) to match rv
        // and keep the rivet round.
        float rivet = MathF.Sqrt((ru - 0.05f) * (ru - 0.05f) * 0.25f + (rv - 0.03f) * (rv - 0.03f));
        if (rivet < 0.012f) g += 0.12f - rivet * 4f;
        return Grey(g);
    }

    private static Color Planks(TileNoise n, float u, float v)
    {
        const int boards = 5;
        int board = (int)MathF.Floor(v * boards);
        float across = v * boards - board;
        float tone = (n.Hash(board, 3) - 0.5f) * 0.14f;
        // The 0.37 shift per board stops the grain from running on across a gap; the sine makes
        // about six lines per board (38 / tau).
        float grain = MathF.Sin((across + n.Fractal(u + board * 0.37f, v, 4, 8, 3) * 1.6f) * 38f) * 0.5f + 0.5f;
        float g = 0.84f + tone - grain * 0.1f + (n.Fractal(u, v, 32, 8, 2) - 0.5f) * 0.08f;
        if (across < 0.04f || across > 0.96f) g = 0.45f;
        // Board ends, staggered from board to board.
        float end = u + n.Hash(board, 9);
        // u plus the hash passes a whole number once per texture width, so each board gets one
        // joint, which also overrides the gap colour.
        if (end - MathF.Floor(end) < 0.01f) g = 0.5f;
        return new Color(g * 1.02f, g, g * 0.96f);
    }

    private static Color Crate(TileNoise n, float u, float v)
    {
        float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        bool brace = MathF.Abs(u - v) < 0.07f;
        // Scaling v by 0.8 leaves four of the five boards on the face.
        Color wood = Planks(n, u * 0.6f, v * 0.8f);
        if (edge < 0.11f || brace)
        {
            float g = 0.9f + (n.Fractal(u, v, 4, 32, 3) - 0.5f) * 0.12f;
            // Draws the outer outline and the frame's inner edge; the latter is left out where the
            // brace meets the frame.
            if (edge < 0.012f || MathF.Abs(edge - 0.11f) < 0.008f && !brace) g = 0.5f;
            return new Color(g * 1.02f, g, g * 0.95f);
        }
        return Shade(wood, 0.86f);
    }

    private static Func<float, float, Color> Framed(Func<float, float, Color> inner) => (u, v) =>
    {
        float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        Color c = inner(u, v);
        // The narrowest band is tested first, since its texels also pass the next test.
        if (edge < 0.015f) return Shade(c, 0.62f);
        if (edge < 0.06f) return Shade(c, 1.08f);
        return c;
    };

    private static Color Grass(TileNoise n, float u, float v)
    {
        float g = 0.78f + (n.Fractal(u, v, 6, 6, 4) - 0.5f) * 0.3f + (n.Value(u, v, 128, 128) - 0.5f) * 0.16f;
        // Dry patches start at noise 0.55 and are full from about 0.88, raising red and lowering
        // blue.
        float dry = Math.Clamp((n.Value(u, v, 3, 3) - 0.55f) * 3f, 0f, 1f);
        return new Color(g * (1f + dry * 0.25f), g, g * (0.9f - dry * 0.1f));
    }

    private static Color Rock(TileNoise n, float u, float v)
    {
        // Folding the noise puts ridge at 1 where the noise crosses 0.5, which gives winding
        // lines; those above 0.93 are darkened into cracks.
        float ridge = 1f - MathF.Abs(n.Fractal(u, v, 4, 4, 5) * 2f - 1f);
        float g = 0.62f + ridge * 0.3f + (n.Value(u, v, 64, 64) - 0.5f) * 0.1f;
        if (ridge > 0.93f) g -= 0.25f;
        return Grey(g);
    }

    private static Color Tiles(TileNoise n, float u, float v)
    {
        int row = (int)MathF.Floor(v * 2f);
        float shifted = u + (row % 2) * 0.25f;
        int column = (int)MathF.Floor(shifted * 2f);
        // In the shifted row column reaches 2; the mask turns it into 0, so the slab cut by the
        // right border has the same tone as its other half on the left.
        float tone = (n.Hash(column & 1, row & 1) - 0.5f) * 0.16f;
        float g = 0.82f + tone + (n.Fractal(u, v, 8, 8, 4) - 0.5f) * 0.14f;
        float mortar = MathF.Max(Seam(shifted, 2, 0.012f), Seam(v, 2, 0.012f));
        g = float.Lerp(g, 0.55f, mortar);
        return Grey(g);
    }

    private static Color Bark(TileNoise n, float u, float v)
    {
        float ridges = n.Fractal(u, v, 24, 3, 3);
        // The step at 0.38 drops the shade from about 0.83 to 0.61, cutting sharp grooves between
        // ridges.
        float g = 0.7f + ridges * 0.35f - (ridges < 0.38f ? 0.22f : 0f);
        return new Color(g, g * 0.97f, g * 0.92f);
    }

    private static Color Leaves(TileNoise n, float u, float v)
    {
        float clump = n.Fractal(u, v, 8, 8, 4);
        float g = clump < 0.4f ? 0.5f : 0.78f + (n.Value(u, v, 48, 48) - 0.5f) * 0.3f;
        return new Color(g * 0.95f, g, g * 0.85f);
    }

    private static Color Brick(TileNoise n, float u, float v)
    {
        const int rows = 8, perRow = 4;
        int row = (int)MathF.Floor(v * rows);
        float shifted = u + (row % 2) * 0.5f / perRow;
        int brick = (int)MathF.Floor(shifted * perRow);
        // The modulo wraps brick 4 of a shifted row to 0, matching the halves across the border.
        // The number of rows must stay even for the half-brick offset to alternate when tiled.
        float tone = (n.Hash(brick % perRow, row) - 0.5f) * 0.2f;
        float g = 0.8f + tone + (n.Fractal(u, v, 16, 16, 3) - 0.5f) * 0.12f;
        float mortar = MathF.Max(Seam(shifted, perRow, 0.008f), Seam(v, rows, 0.01f));
        // The threshold gives mortar a hard edge at 0.8 of the seam width, in a colour free of
        // noise.
        return mortar > 0.2f ? new Color(0.95f, 0.93f, 0.88f) : new Color(g, g * 0.96f, g * 0.94f);
    }

    private static Color Dirt(TileNoise n, float u, float v)
    {
        float g = 0.74f + (n.Fractal(u, v, 8, 8, 5) - 0.5f) * 0.3f;
        if (n.Value(u, v, 80, 80) > 0.8f) g += 0.12f;
        return new Color(g, g * 0.97f, g * 0.92f);
    }

    private static Color Painted(TileNoise n, float u, float v)
    {
        float g = 0.9f + (n.Fractal(u, v, 8, 8, 4) - 0.5f) * 0.08f;
        g -= MathF.Max(Seam(u, 1, 0.005f), Seam(v, 1, 0.005f)) * 0.3f;
        // 128 cells across but 8 down make the lighter flecks thin upright streaks.
        if (n.Value(u, v, 128, 8) > 0.86f) g += 0.06f;
        return Grey(g);
    }
}
