/*
 * Checks how StaticBatcher.Combine merges the meshes under a root: by look, by map cell and within
 * a vertex limit. Boxes builds a row of cubes that share a root, and each test compares the
 * returned renderers with numbers worked out from that row. The source renderers are checked too,
 * since merged ones must be switched off and the others left on.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Rendering;

public sealed class StaticBatcherTests : EngineTest
{
    /// <summary>
    /// Materials are dealt out in turn. Cubes stand 2 apart and are 1 wide, so box i covers x from
    /// 2i - 0.5 to 2i + 0.5 and none touch.
    /// </summary>
    private static SceneObject Boxes(int count, params Material[] materials)
    {
        var root = new SceneObject("Map");
        for (int i = 0; i < count; i++)
        {
            var box = new SceneObject($"Box {i}");
            box.Transform.SetParent(root.Transform, false);
            box.Transform.Position = new Vector3(i * 2f, 0f, 0f);
            MeshRenderer renderer = box.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.Cube;
            renderer.Material = materials[i % materials.Length];
        }
        return root;
    }

    [Fact]
    public void BoxesMergeIntoOneMeshPerLookSplitBelowSixteenBitIndices()
    {
        var red = new Material("Red", Color.Red);
        var alsoRed = new Material("Red copy", Color.Red);
        var blue = new Material("Blue", Color.Blue);
        SceneObject root = Boxes(6000, red, alsoRed, blue);

        // The row ends near x = 12,000, so a cell of a million units leaves only the look and the
        // vertex limit to split it.
        IReadOnlyList<MeshRenderer> merged = StaticBatcher.Combine(root, cellSize: 1e6f);

        int cubeVertices = Primitives.Cube.Positions.Length;
        // Colours move into the vertices, so all lit untextured cubes share meshes whatever their material objects.
        Color[] colours = merged.SelectMany(r => r.Mesh!.Colors!).ToArray();
        Assert.Equal(4000 * cubeVertices, colours.Count(c => c == Color.Red));
        Assert.Equal(2000 * cubeVertices, colours.Count(c => c == Color.Blue));
        Assert.All(merged, r => Assert.True(r.Mesh!.Positions.Length <= StaticBatcher.MaxVertices));
        // This is the fewest meshes that can hold all the vertices, so it is reached only if red
        // and blue cubes share meshes.
        Assert.Equal((int)Math.Ceiling(6000.0 * cubeVertices / StaticBatcher.MaxVertices), merged.Count);
        // The vertices already carry the colour; a tinted material would multiply it in a second
        // time.
        Assert.All(merged, r => Assert.Equal(Color.White, r.Material.Color));
        Assert.All(root.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
    }

    [Fact]
    public void MapCellsGetTheirOwnMeshes()
    {
        SceneObject root = Boxes(40, new Material("Stone", Color.Gray)); // x from 0 to 78
        IReadOnlyList<MeshRenderer> merged = StaticBatcher.Combine(root, cellSize: 20f);
        // Cells of 20 take ten boxes each: x = 0 to 18, 20 to 38, 40 to 58 and 60 to 78. Each mesh
        // is 18 + 1 = 19 wide.
        Assert.Equal(4, merged.Count);
        Assert.All(merged, r => Assert.True(r.Mesh!.BoundsMax.X - r.Mesh.BoundsMin.X <= 21f));
    }

    [Fact]
    public void MergedGeometryKeepsWorldPlacesAndLeavesSeeThroughAndLoneMeshesAlone()
    {
        var stone = new Material("Stone", Color.Gray);
        var glass = new Material("Glass", new Color(1f, 1f, 1f, 0.4f));
        SceneObject root = Boxes(3, stone);
        SceneObject window = Boxes(2, glass);
        window.Transform.SetParent(root.Transform, false);
        var lamp = new SceneObject("Lamp");
        lamp.Transform.SetParent(root.Transform, false);
        MeshRenderer lone = lamp.AddComponent<MeshRenderer>();
        lone.Mesh = Primitives.UnitSphere;
        lone.Material = new Material("Lamp", Color.Yellow, unlit: true);

        // Single also asserts that nothing but the stone boxes was merged. Those stand at x = 0, 2
        // and 4, hence the bounds from -0.5 to 4.5.
        MeshRenderer merged = StaticBatcher.Combine(root).Single();

        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), merged.Mesh!.BoundsMin);
        Assert.Equal(new Vector3(4.5f, 0.5f, 0.5f), merged.Mesh.BoundsMax);
        Assert.All(window.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
        Assert.True(lone.Enabled);
    }
}
