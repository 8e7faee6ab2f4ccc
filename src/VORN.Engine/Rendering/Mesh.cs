using System.Numerics;

namespace VORN.Engine.Rendering;

/// <summary>
/// Triangle geometry in object space. Triangles are wound so that (b - a) x (c - a) points out of the front face.
/// Colours per vertex are optional and multiply the material colour. The backend uploads a mesh on first draw.
/// </summary>
public sealed class Mesh
{
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[]? TexCoords { get; }
    public Color[]? Colors { get; }
    public int[] Indices { get; }
    public string Name { get; }

    /// <summary>Axis-aligned bounds in object space.</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>The backend's uploaded copy; owned by the backend.</summary>
    internal object? GpuHandle { get; set; }

    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, Vector2[]? texCoords = null, Color[]? colors = null)
    {
        if (normals.Length != positions.Length) throw new ArgumentException("One normal per position is needed.", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        if (texCoords is not null && texCoords.Length != positions.Length) throw new ArgumentException("One texture coordinate per position is needed.", nameof(texCoords));
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("One colour per position is needed.", nameof(colors));
        foreach (int index in indices)
            if ((uint)index >= (uint)positions.Length) throw new ArgumentException($"Index {index} is outside the {positions.Length} positions.", nameof(indices));
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        TexCoords = texCoords;
        Colors = colors;
        if (positions.Length > 0)
        {
            Vector3 min = positions[0], max = positions[0];
            foreach (Vector3 p in positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            BoundsMin = min;
            BoundsMax = max;
        }
    }

    public int TriangleCount => Indices.Length / 3;
}
