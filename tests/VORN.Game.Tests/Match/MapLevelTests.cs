/*
 * Builds each map file through MapLoader and MapLevelBuilder and inspects the resulting scene.
 * Renderers and colliders are counted separately: shapes may share a draw, but each must keep its
 * own collider.
 */
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Storage;
using VORN.Game.Content.Maps;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Match;

/// <summary>Every shipped map's static geometry as the level builder makes it.</summary>
[Collection(EngineCollection.Name)]
public sealed class MapLevelTests : GameTest
{
    /// <summary>
    /// Read from the content folder, so a new map file is tested without being listed here. Sorting
    /// keeps the order of the cases stable.
    /// </summary>
    public static TheoryData<string> Maps()
    {
        var maps = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(DataPaths.ContentRoot, "maps"), "*.json").Order()) maps.Add(Path.GetFileNameWithoutExtension(file));
        return maps;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryLitSurfaceIsTexturedMergedAndSolidWhereTheMapSays(string name)
    {
        MapData map = MapLoader.Load(name)!;
        var level = MapLevelBuilder.Build(map);
        Frames(1);

        // Disabled renderers are left out, as they would otherwise add to the draws compared with
        // the shape count.
        var drawn = VORN.Engine.Core.SceneObject.FindObjectsOfType<MeshRenderer>().Where(r => r.IsActiveAndEnabled).ToList();
        var lit = drawn.Where(r => !r.Material.Unlit).ToList();
        Assert.NotEmpty(lit);
        // The texture has to repeat, not merely exist.
        Assert.All(lit, r => Assert.True(r.Material.Texture is { Wrap: TextureWrap.Repeat }, $"{r.SceneObject.Name} is drawn without a surface texture"));
        Assert.True(drawn.Count < map.Geometry.Count, $"{drawn.Count} draws for {map.Geometry.Count} shapes: nothing was merged");
        // The trims are looks only: one collider per shape of the map.
        Assert.Equal(map.Geometry.Count, level.GetComponentsInChildren<Collider>().Length);
    }
}
