using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Hosting;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Materials;

namespace VORN.Game.Content.Maps;

/// <summary>
/// Builds a map's static geometry: every shape solid and textured by its material's name (see
/// <see cref="SurfaceVocabulary"/>: "concrete", "steel", "wood", "grass", "rock", "slab", "bark", "leaves", "brick",
/// "dirt"; any other name is painted in its colour), walls and floors tiled in metres, small boxes textured per face as
/// props, walls given a skirting and a cap, ambient occlusion baked into the vertices, and everything merged into a few
/// draws.
/// </summary>
public static class MapLevelBuilder
{
    /// <summary>Boxes no bigger than this on every side are props (crates, barrels): textured per face.</summary>
    private const float PropSize = 2.5f;
    /// <summary>Metres between the vertices that carry the baked shading.</summary>
    private const float ShadingCell = 1f;

    public static SceneObject Build(MapData map)
    {
        var level = new SceneObject("Level");
        var placed = new List<(MapShape shape, SceneObject block)>();
        foreach (MapShape shape in map.Geometry)
        {
            var block = new SceneObject(shape.Name);
            block.Transform.SetParent(level.Transform, false);
            block.Transform.Position = shape.Position;
            block.Transform.Rotation = Rotation.Euler(shape.Rotation.X, shape.Rotation.Y, shape.Rotation.Z);
            block.Transform.LocalScale = shape.Shape == MapShapeKind.Cylinder ? shape.Size with { Y = shape.Size.Y / 2 } : shape.Size;
            AddCollider(block, shape.Shape);
            placed.Add((shape, block));
        }
        var occluders = placed.Select(p => Occluder.UnitBox(p.block.Transform.LocalToWorld, p.shape.Shape == MapShapeKind.Cylinder ? 2f : 1f)).ToList();
        var materials = new Dictionary<(string, bool), Material>();
        for (int i = 0; i < placed.Count; i++)
        {
            var (shape, block) = placed[i];
            MapMaterial source = map.Materials[shape.Material];
            bool prop = IsProp(shape);
            var renderer = block.AddComponent<MeshRenderer>();
            renderer.Material = MaterialFor(materials, shape.Material, source, prop);
            renderer.Mesh = source.Unlit
                ? Primitive(shape.Shape)
                : AmbientOcclusion.Baked(SurfaceMesh(shape, prop), block.Transform.LocalToWorld, occluders, i);
            if (!source.Unlit && IsWall(shape)) AddTrim(level, shape, block, MaterialFor(materials, shape.Material + " trim", Trim(source), false));
        }
        StaticBatcher.Combine(level);
        return level;
    }

    private static MapMaterial Trim(MapMaterial wall) =>
        new() { Color = new Color(wall.Color.R * 0.55f, wall.Color.G * 0.55f, wall.Color.B * 0.55f) };

    private static bool IsProp(MapShape shape) =>
        shape.Shape == MapShapeKind.Box && shape.Size.X <= PropSize && shape.Size.Y <= PropSize && shape.Size.Z <= PropSize;

    private static bool IsWall(MapShape shape) =>
        shape.Shape == MapShapeKind.Box && shape.Size.Y >= 2.5f && MathF.Min(shape.Size.X, shape.Size.Z) <= 1.5f && MathF.Max(shape.Size.X, shape.Size.Z) >= 3f;

    private static Material MaterialFor(Dictionary<(string, bool), Material> made, string name, MapMaterial source, bool prop)
    {
        if (made.TryGetValue((name, prop), out Material? material)) return material;
        SurfaceKind kind = SurfaceVocabulary.Of(name);
        Texture? texture = source.Unlit ? null : Application.IsHeadless ? SurfaceTextures.StandIn(kind, prop) : SurfaceTextures.Get(kind, prop);
        return made[(name, prop)] = new Material(name, source.Color, source.Unlit, texture);
    }

    private static Mesh SurfaceMesh(MapShape shape, bool prop)
    {
        float tile = SurfaceVocabulary.TileSize(SurfaceVocabulary.Of(shape.Material));
        return shape.Shape switch
        {
            MapShapeKind.Cylinder => SurfaceMeshes.Cylinder(shape.Size, tile, ShadingCell),
            MapShapeKind.Sphere => SurfaceMeshes.Sphere(shape.Size, tile),
            _ => SurfaceMeshes.Box(shape.Size, tile, ShadingCell, prop, shape.Position),
        };
    }

    private static Mesh Primitive(MapShapeKind kind) => kind switch
    {
        MapShapeKind.Cylinder => Primitives.UnitCylinder,
        MapShapeKind.Sphere => Primitives.UnitSphere,
        _ => Primitives.Cube,
    };

    /// <summary>A darker band at the foot of a wall and a cap along its top; looks only, nothing collides with them.</summary>
    private static void AddTrim(SceneObject level, MapShape wall, SceneObject block, Material trim)
    {
        Quaternion rotation = block.Transform.Rotation;
        float tile = SurfaceVocabulary.TileSize(SurfaceVocabulary.Of(wall.Material));
        foreach (var (name, height, grow, at) in new[] { ("Skirting", 0.3f, 0.08f, -0.5f), ("Cap", 0.14f, 0.12f, 0.5f) })
        {
            var size = new Vector3(wall.Size.X + grow, height, wall.Size.Z + grow);
            var piece = new SceneObject($"{wall.Name} {name}");
            piece.Transform.SetParent(level.Transform, false);
            piece.Transform.Position = wall.Position + Vector3.Transform(new Vector3(0f, at * wall.Size.Y - at * height, 0f), rotation);
            piece.Transform.Rotation = rotation;
            piece.Transform.LocalScale = size;
            var renderer = piece.AddComponent<MeshRenderer>();
            renderer.Mesh = SurfaceMeshes.Box(size, tile, 2f, false, piece.Transform.Position);
            renderer.Material = trim;
        }
    }

    /// <summary>Static geometry is solid: characters stand on it, shots and spawn checks hit it.</summary>
    private static void AddCollider(SceneObject block, MapShapeKind kind)
    {
        switch (kind)
        {
            case MapShapeKind.Box:
                block.AddComponent<BoxCollider>();
                break;
            case MapShapeKind.Sphere:
                block.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            default:
                block.AddComponent<MeshCollider>().Mesh = Primitives.UnitCylinder;
                break;
        }
    }
}
