using System.Numerics;

namespace VORN.Engine.Rendering;

/// <summary>A solid that shades what is near it, as a box turned and placed in the world.</summary>
public readonly record struct Occluder(Vector3 Center, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, Vector3 Half)
{
    /// <summary>The unit box (1 wide, centred on the origin) placed by <paramref name="localToWorld"/>.</summary>
    public static Occluder UnitBox(in Matrix4x4 localToWorld, float unitHeight = 1f)
    {
        var x = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13);
        var y = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23);
        var z = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33);
        return new Occluder(localToWorld.Translation, Vector3.Normalize(x), Vector3.Normalize(y), Vector3.Normalize(z),
            new Vector3(x.Length(), y.Length() * unitHeight, z.Length()) * 0.5f);
    }

    public float Radius => Half.Length();

    /// <summary>Where a ray first meets the box (0 when it starts inside), or null within <paramref name="reach"/>.</summary>
    public float? Hit(Vector3 origin, Vector3 direction, float reach)
    {
        Vector3 o = origin - Center;
        Vector3 lo = new(Vector3.Dot(o, AxisX), Vector3.Dot(o, AxisY), Vector3.Dot(o, AxisZ));
        Vector3 ld = new(Vector3.Dot(direction, AxisX), Vector3.Dot(direction, AxisY), Vector3.Dot(direction, AxisZ));
        float enter = 0f, exit = reach;
        for (int axis = 0; axis < 3; axis++)
        {
            float p = lo[axis], d = ld[axis], h = Half[axis];
            if (MathF.Abs(d) < 1e-6f)
            {
                if (p < -h || p > h) return null;
                continue;
            }
            float t1 = (-h - p) / d, t2 = (h - p) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return null;
        }
        return enter;
    }
}

/// <summary>
/// Bakes ambient occlusion into vertex colours: from each vertex a fan of short rays leaves along its normal, and the
/// nearer the solids they meet, the darker it gets. Corners, the feet of walls and the ground round a crate darken.
/// </summary>
public static class AmbientOcclusion
{
    private static readonly Vector3[] Fan = BuildFan(16);

    /// <summary>
    /// A colour per vertex of <paramref name="mesh"/> placed by <paramref name="localToWorld"/>: white in the open, down
    /// to 1 − <paramref name="strength"/> when every ray hits at once. <paramref name="self"/> is the mesh's own
    /// occluder's index in the list (it cannot shade itself), or −1.
    /// </summary>
    public static Color[] Bake(Mesh mesh, in Matrix4x4 localToWorld, IReadOnlyList<Occluder> occluders, int self, float reach = 1.6f, float strength = 0.6f)
    {
        Vector3 center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, localToWorld);
        float radius = Vector3.Distance(Vector3.Transform(mesh.BoundsMin, localToWorld), Vector3.Transform(mesh.BoundsMax, localToWorld)) * 0.5f;
        var near = new List<Occluder>();
        for (int i = 0; i < occluders.Count; i++)
            if (i != self && Vector3.Distance(occluders[i].Center, center) < radius + occluders[i].Radius + reach) near.Add(occluders[i]);

        var colors = new Color[mesh.Positions.Length];
        for (int v = 0; v < colors.Length; v++)
        {
            Vector3 p = Vector3.Transform(mesh.Positions[v], localToWorld);
            Vector3 n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], localToWorld));
            Vector3 origin = p + n * 0.02f;
            (Vector3 t, Vector3 b) = Basis(n);
            float shade = 0f;
            foreach (Vector3 f in Fan)
            {
                Vector3 direction = t * f.X + n * f.Y + b * f.Z;
                float nearest = reach;
                foreach (Occluder occluder in near)
                {
                    if (Vector3.Distance(occluder.Center, origin) > occluder.Radius + reach) continue;
                    if (occluder.Hit(origin, direction, nearest) is float hit) nearest = hit;
                }
                shade += 1f - nearest / reach;
            }
            float light = 1f - strength * MathF.Min(1f, shade / Fan.Length * 1.6f);
            colors[v] = new Color(light, light, light);
        }
        return colors;
    }

    /// <summary>The mesh with <see cref="Bake"/>'s colours.</summary>
    public static Mesh Baked(Mesh mesh, in Matrix4x4 localToWorld, IReadOnlyList<Occluder> occluders, int self) =>
        new(mesh.Name, mesh.Positions, mesh.Normals, mesh.Indices, mesh.TexCoords, Bake(mesh, localToWorld, occluders, self));

    private static (Vector3, Vector3) Basis(Vector3 n)
    {
        Vector3 t = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, n));
        return (t, Vector3.Cross(n, t));
    }

    /// <summary>Directions over the upper half of a sphere, denser towards the top (Y), in a golden-angle spiral.</summary>
    private static Vector3[] BuildFan(int count)
    {
        var fan = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float r = MathF.Sqrt((i + 0.5f) / count);
            float angle = i * 2.39996323f;
            fan[i] = new Vector3(r * MathF.Cos(angle), MathF.Sqrt(1f - r * r), r * MathF.Sin(angle));
        }
        return fan;
    }
}
