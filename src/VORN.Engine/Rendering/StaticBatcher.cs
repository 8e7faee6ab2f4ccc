using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Engine.Rendering;

/// <summary>
/// Merges the static, opaque meshes under a root into one mesh per material look (colour, texture, lit), in world
/// space, split so that no mesh reaches 65,536 vertices (16-bit indices). Thousands of crates and walls become a
/// handful of draws. The originals' renderers are switched off; their objects (and colliders) stay.
/// </summary>
public static class StaticBatcher
{
    public const int MaxVertices = ushort.MaxValue;

    public static IReadOnlyList<MeshRenderer> Combine(SceneObject root, string name = "Static Batch")
    {
        var groups = new Dictionary<(Color, bool, Texture?), List<MeshRenderer>>();
        foreach (MeshRenderer renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh is null || !renderer.IsActiveAndEnabled || renderer.Material.IsTransparent) continue;
            if (renderer.Mesh.Positions.Length > MaxVertices) continue;
            var key = (renderer.Material.Color, renderer.Material.Unlit, renderer.Material.Texture);
            if (!groups.TryGetValue(key, out List<MeshRenderer>? list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(renderer);
        }

        var created = new List<MeshRenderer>();
        foreach (var ((color, unlit, texture), renderers) in groups)
        {
            if (renderers.Count < 2) continue;
            var material = new Material(renderers[0].Material.Name, color, unlit, texture);
            var builder = new MeshBuilder();
            int part = 0;
            foreach (MeshRenderer renderer in renderers)
            {
                if (builder.VertexCount + renderer.Mesh!.Positions.Length > MaxVertices)
                {
                    created.Add(Emit(builder, material, $"{name} {material.Name} {part++}", renderers[0].SceneObject.Layer));
                    builder = new MeshBuilder();
                }
                builder.Append(renderer.Mesh, renderer.Transform.LocalToWorld);
                renderer.Enabled = false;
            }
            if (builder.VertexCount > 0) created.Add(Emit(builder, material, $"{name} {material.Name} {part}", renderers[0].SceneObject.Layer));
        }
        return created;
    }

    private static MeshRenderer Emit(MeshBuilder builder, Material material, string name, int layer)
    {
        var holder = new SceneObject(name) { Layer = layer };
        holder.Transform.Position = Vector3.Zero;
        MeshRenderer renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build(name);
        renderer.Material = material;
        return renderer;
    }
}
