/*
 * Checks the generated surface textures and the disk cache that holds them. The cache tests use a
 * fresh TextureCache on the same folder to play the part of a later run, and its Drawn count tells
 * whether a texture was drawn or read. Other tests draw each surface directly to look for seams
 * and flatness, and check which surface a material name selects.
 */
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Materials;

namespace VORN.Engine.Tests.Rendering;

/// <summary>The generated surface textures: drawn once, kept on disk and read back by later runs.</summary>
public sealed class SurfaceTextureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with an
    /// unused folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-texture-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never write to the cache leave no folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void ATextureIsDrawnOnceAndLaterRunsReadItsFile()
    {
        var firstRun = new TextureCache(_folder);
        Texture drawn = SurfaceTextures.Get(SurfaceKind.Concrete, prop: false, firstRun);
        Assert.Same(drawn, SurfaceTextures.Get(SurfaceKind.Concrete, prop: false, firstRun));
        Assert.Equal(1, firstRun.Drawn);
        Assert.True(File.Exists(firstRun.PathOf(SurfaceTextures.Key(SurfaceKind.Concrete, false))));

        // A new start: the same pixels come from the file and nothing is drawn.
        var nextRun = new TextureCache(_folder);
        // The drawing callback throws, so the test fails at once if the cache does not take the
        // texture from its file.
        Texture read = nextRun.Get(SurfaceTextures.Key(SurfaceKind.Concrete, false), () => throw new InvalidOperationException("drawn again"));
        Assert.Equal(0, nextRun.Drawn);
        Assert.Equal((drawn.Width, drawn.Height, TextureWrap.Repeat), (read.Width, read.Height, read.Wrap));
        Assert.Equal(drawn.Pixels, read.Pixels);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("cut short")]
    [InlineData("another format")]
    public void ADamagedFileIsDrawnAgainAndReplaced(string damage)
    {
        string key = SurfaceTextures.Key(SurfaceKind.Metal, true);
        Texture good = SurfaceTextures.Get(SurfaceKind.Metal, true, new TextureCache(_folder));
        string path = new TextureCache(_folder).PathOf(key);
        byte[] bytes = File.ReadAllBytes(path);
        // Each damage breaks something different: no data at all, a sound start with half the data
        // missing, or full length with the first three bytes overwritten.
        File.WriteAllBytes(path, damage switch
        {
            "empty" => [],
            "cut short" => bytes[..(bytes.Length / 2)],
            _ => [(byte)'P', (byte)'N', (byte)'G', .. bytes[3..]],
        });

        var cache = new TextureCache(_folder);
        Texture again = SurfaceTextures.Get(SurfaceKind.Metal, true, cache);
        Assert.Equal(1, cache.Drawn);
        Assert.Equal(good.Pixels, again.Pixels);
        // The replacement must match the first file byte for byte, so both drawing and writing
        // have to be repeatable.
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void EverySurfaceTilesWithoutASeamAndShowsDetail()
    {
        foreach (SurfaceKind kind in Enum.GetValues<SurfaceKind>())
        {
            Texture texture = SurfaceTextures.Draw(kind, prop: false);
            // The width serves as the height as well, so the loops below rely on square textures.
            int size = texture.Width;
            // Across the wrap the step between the last and the first column is no larger than steps inside the image.
            double wrapStep = 0, insideStep = 0;
            for (int y = 0; y < size; y++)
            {
                wrapStep += Math.Abs(Luma(texture, size - 1, y) - Luma(texture, 0, y));
                insideStep += Math.Abs(Luma(texture, size / 2, y) - Luma(texture, size / 2 + 1, y));
            }
            // The sums run over all rows. The seam may be three times the inner step, plus 2 per
            // row so that a very smooth surface does not fail on tiny differences.
            Assert.True(wrapStep <= insideStep * 3 + size * 2, $"{kind}: a seam where the texture wraps ({wrapStep:0} against {insideStep:0} inside)");
            var levels = new HashSet<int>();
            // Samples the red byte of every 97th pixel; more than 12 distinct values count as
            // detail.
            for (int i = 0; i < size * size; i += 97) levels.Add(texture.Pixels[i * 4]);
            Assert.True(levels.Count > 12, $"{kind}: only {levels.Count} shades, a flat texture");
        }
    }

    /// <summary>
    /// Names match in mixed case and inside longer words, as in Old_Rock and woodTrim; delta, which
    /// names no material here, comes out as Painted.
    /// </summary>
    [Theory]
    [InlineData("concrete", SurfaceKind.Concrete)]
    [InlineData("steel", SurfaceKind.Metal)]
    [InlineData("woodTrim", SurfaceKind.Wood)]
    [InlineData("grass", SurfaceKind.Grass)]
    [InlineData("Old_Rock", SurfaceKind.Rock)]
    [InlineData("slab", SurfaceKind.Tiles)]
    [InlineData("bark", SurfaceKind.Bark)]
    [InlineData("leaves", SurfaceKind.Leaves)]
    [InlineData("delta", SurfaceKind.Painted)]
    public void MaterialNamesPickTheirSurface(string name, SurfaceKind kind) => Assert.Equal(kind, SurfaceVocabulary.Of(name));

    /// <summary>
    /// A plain sum of red, green and blue, from 0 to 765. Pixels are stored row by row in four
    /// bytes each, so in a texture 4 wide the pixel (1, 2) starts at (2 * 4 + 1) * 4 = 36.
    /// </summary>
    private static int Luma(Texture texture, int x, int y)
    {
        int i = (y * texture.Width + x) * 4;
        return texture.Pixels[i] + texture.Pixels[i + 1] + texture.Pixels[i + 2];
    }
}
