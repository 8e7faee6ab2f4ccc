using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Engine.Rendering;

/// <summary>
/// Merges the static, opaque meshes under a root into a few meshes in world space: one per material kind (lit or
/// unlit, texture) and map cell, with each material's colour baked into the vertex colours, split so that no mesh
/// reaches 65,536 vertices (16-bit indices). Thousands of crates and walls become a handful of draws, and the cells
/// let the pipeline skip what is out of view and draw near to far. The originals' renderers are switched off; their
/// objects (and colliders) stay.
/// </summary>
public static class StaticBatcher
{
    public const int MaxVertices = ushort.MaxValue;

    public static IReadOnlyList<MeshRenderer> Combine(SceneObject root, float cellSize = 32f, string name = "Static Batch")
    {
        var groups = new Dictionary<(bool unlit, Texture? texture, int x, int z), List<MeshRenderer>>();
        foreach (MeshRenderer renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh is null || !renderer.IsActiveAndEnabled || renderer.Material.IsTransparent) continue;
            if (renderer.Mesh.Positions.Length > MaxVertices) continue;
            Vector3 at = renderer.Transform.Position;
            var key = (renderer.Material.Unlit, renderer.Material.Texture, (int)MathF.Floor(at.X / cellSize), (int)MathF.Floor(at.Z / cellSize));
            if (!groups.TryGetValue(key, out List<MeshRenderer>? list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(renderer);
        }

        var created = new List<MeshRenderer>();
        foreach (var ((unlit, texture, x, z), renderers) in groups)
        {
            if (renderers.Count < 2) continue;
            var material = new Material($"{name} {x},{z}{(unlit ? " unlit" : "")}", Color.White, unlit, texture);
            var builder = new MeshBuilder();
            int part = 0;
            foreach (MeshRenderer renderer in renderers)
            {
                if (builder.VertexCount + renderer.Mesh!.Positions.Length > MaxVertices)
                {
                    created.Add(Emit(builder, material, $"{material.Name} #{part++}", renderers[0].SceneObject.Layer));
                    builder = new MeshBuilder();
                }
                builder.Append(renderer.Mesh, renderer.Transform.LocalToWorld, renderer.Material.Color);
                renderer.Enabled = false;
            }
            if (builder.VertexCount > 0) created.Add(Emit(builder, material, $"{material.Name} #{part}", renderers[0].SceneObject.Layer));
        }
        return created;
    }

    private static MeshRenderer Emit(MeshBuilder builder, Material material, string name, int layer)
    {
        var holder = new SceneObject(name) { Layer = layer };
        MeshRenderer renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build(name);
        renderer.Material = material;
        return renderer;
    }
}
