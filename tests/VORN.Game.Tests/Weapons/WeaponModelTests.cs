/*
 * Measures the weapon models in two ways without rendering a picture. For distinctness, each mesh
 * is flattened to its side view, turned into a set of grid cells and compared with every other
 * weapon's set. For size, a character is built, the vertices of one weapon are projected through
 * its weapon camera, and their extent is held against limits for width and position. Both use the
 * registry loaded from the settings assets, which is installed as the current one for the length
 * of a test.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Storage;
using VORN.Game.Combat;
using VORN.Game.Content.Characters;
using VORN.Game.Content.Weapons;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Weapons;

/// <summary>The shipped registry's weapons as models: each its own shape, and in first person the size a hand holds.</summary>
public sealed class WeaponModelTests : GameTest
{
    private readonly kx_GameData _registry = SettingsAssets.Load<kx_GameData>(kx_GameData.ResourceName)!;

    public WeaponModelTests() => kx_GameData.Use(_registry);

    public override void Dispose()
    {
        kx_GameData.Use(null);
        base.Dispose();
    }

    [Fact]
    public void EveryRegistryWeaponHasAShapeOfItsOwn()
    {
        var sides = _registry.AllWeapons.Select(w => (w.Name, side: Silhouette(WeaponModels.For(w)))).ToList();
        Assert.True(sides.Count >= 9, $"only {sides.Count} weapons in the registry");
        // Each pair is compared once, the second index starting after the first: nine weapons make
        // 36 pairs.
        foreach (var (a, i) in sides.Select((s, i) => (s, i)))
            foreach (var b in sides.Skip(i + 1))
            {
                double overlap = Overlap(a.side, b.side);
                Assert.True(overlap < 0.8, $"{a.Name} and {b.Name} look alike from the side ({overlap:P0} of their outlines overlap)");
            }
    }

    [Theory]
    [InlineData("M4", 0.27, 0.42)]
    [InlineData("AK47", 0.27, 0.42)]
    [InlineData("Burst Rifle", 0.25, 0.42)]
    [InlineData("Shotgun", 0.28, 0.45)]
    [InlineData("Sniper", 0.3, 0.5)]
    [InlineData("SMG", 0.12, 0.3)]
    [InlineData("Pistol", 0.06, 0.2)]
    public void AWeaponInHandTakesItsShareOfTheScreensWidth(string weapon, double least, double most)
    {
        var (camera, model) = FirstPerson(weapon);
        // Vertices are enough for the extent: while all of them lie in front of the camera, no
        // point of a triangle projects outside its corners.
        var screen = model.Mesh!.Positions.Select(p => camera.WorldToScreenPoint(model.Transform.TransformPoint(p))).ToList();
        // Checked before the extents are used, because points behind a camera project to
        // meaningless positions.
        Assert.All(screen, p => Assert.True(p.Z > camera.NearClip, $"{weapon} reaches behind the weapon camera's near plane ({p.Z:0.000} m)"));
        // Parts beyond the screen's edge do not count. On a 1280 px screen a weapon from 800 to
        // 1400 ends at 1280 and spans 480 px, or 37.5%.
        float left = Math.Clamp(screen.Min(p => p.X), 0f, Screen.Width), right = Math.Clamp(screen.Max(p => p.X), 0f, Screen.Width);
        // Screen Y grows downwards here, so the smallest value is the weapon's highest point.
        float top = Math.Clamp(screen.Min(p => p.Y), 0f, Screen.Height);
        double share = (right - left) / Screen.Width;
        Assert.True(share >= least && share <= most, $"{weapon} spans {share:P0} of the screen's width, not {least:P0} to {most:P0}");
        // Held low and to the right: the middle of the view, where the crosshair is, stays clear.
        Assert.True(top > Screen.Height * 0.5f, $"{weapon} reaches up to {top:0} px, over the middle of the screen");
        Assert.True(left > Screen.Width * 0.45f, $"{weapon} reaches left to {left:0} px, over the middle of the screen");
    }

    /// <summary>The owner's character as the match builds it: its weapon camera and the model of that weapon.</summary>
    private static (Camera camera, MeshRenderer model) FirstPerson(string weapon)
    {
        var root = PlayerTemplates.Build("Soldier", Color.White);
        // Inactive objects are included so that weapons not in hand are found too. Single makes a
        // missing or doubled name fail here instead of measuring the wrong model.
        var camera = root.GetComponentsInChildren<Camera>(includeInactive: true).Single(c => c.SceneObject.Name == "WeaponCamera");
        var gun = root.GetComponentsInChildren<kx_Gun>(includeInactive: true).Single(g => g.SceneObject.Name == weapon);
        return (camera, gun.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Single());
    }

    private const float Cell = 0.01f;

    /// <summary>The cells (1 cm) the model covers seen from its side, grip at the origin.</summary>
    private static HashSet<(int z, int y)> Silhouette(Mesh mesh)
    {
        var cells = new HashSet<(int, int)>();
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector2 a = Side(mesh.Positions[mesh.Indices[i]]), b = Side(mesh.Positions[mesh.Indices[i + 1]]), c = Side(mesh.Positions[mesh.Indices[i + 2]]);
            // Twice the triangle's signed area; the sign depends on the winding.
            float area = Cross(b - a, c - a);
            // A triangle seen edge-on has no area to cover and would lead to a division by almost
            // zero below.
            if (MathF.Abs(area) < 1e-9f) continue;
            Vector2 min = Vector2.Min(a, Vector2.Min(b, c)), max = Vector2.Max(a, Vector2.Max(b, c));
            // Floor, not a cast alone, so that coordinates below zero land in the right cell:
            // -0.003 m belongs to cell -1, while a cast would give 0.
            for (int z = (int)MathF.Floor(min.X / Cell); z <= (int)MathF.Ceiling(max.X / Cell); z++)
                for (int y = (int)MathF.Floor(min.Y / Cell); y <= (int)MathF.Ceiling(max.Y / Cell); y++)
                {
                    // The cell's centre decides, by its weights for corners a and b; the third is
                    // 1 - u - v. Dividing by the signed area lets triangles of either winding
                    // pass. A sliver between centres adds no cell.
                    var p = new Vector2((z + 0.5f) * Cell, (y + 0.5f) * Cell);
                    float u = Cross(b - p, c - p) / area, v = Cross(c - p, a - p) / area;
                    if (u >= 0f && v >= 0f && u + v <= 1f) cells.Add((z, y));
                }
        }
        return cells;
    }

    private static Vector2 Side(Vector3 p) => new(p.Z, p.Y);
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Shared cells over all cells covered by either: 80 shared of 120 gives 0.67, equal outlines
    /// give 1. Two empty sets give NaN, which fails the test's comparison.
    /// </summary>
    private static double Overlap(HashSet<(int, int)> a, HashSet<(int, int)> b) =>
        a.Intersect(b).Count() / (double)a.Union(b).Count();
}
