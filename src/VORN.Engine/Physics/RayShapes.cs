/*
 * Tests a ray against a box or sphere centred on the origin, or against one triangle of a mesh.
 * The three tests are independent and keep no state; each clears its outputs first, so a miss
 * leaves a zero normal. Lambda counts in lengths of the direction, which need not be normalized,
 * and no upper limit is applied, so a maximum distance is for the caller to check.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace VORN.Engine.Physics;

/// <summary>
/// Closed-form ray tests in a shape's own frame, with Jitter's conventions: the hit is at origin + lambda * direction,
/// a ray starting inside reports lambda 0 and a zero normal.
/// </summary>
internal static class RayShapes
{
    public static bool Box(JVector half, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        // Narrows one interval of lambda by the slab of each axis. With half 1, origin (-3, 0, 0)
        // and direction (1, 0, 0), X gives 2 to 4, so lambda is 2 and the normal (-1, 0, 0).
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? origin.X : i == 1 ? origin.Y : origin.Z;
            float d = i == 0 ? direction.X : i == 1 ? direction.Y : direction.Z;
            float h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                // Parallel to this slab: the ray is between its faces for its whole length or
                // never, and dividing by d would blow up.
                if (o < -h || o > h) return false;
                continue;
            }
            float inv = 1f / d;
            float t0 = (-h - o) * inv, t1 = (h - o) * inv;
            float faceSign = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                faceSign = 1f;
            }
            // The last face entered is the one hit, so its axis and side give the normal.
            if (t0 > enter)
            {
                enter = t0;
                axis = i;
                sign = faceSign;
            }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        // The whole box lies behind the origin.
        if (exit < 0f) return false;
        if (enter <= 0f || axis < 0) return true; // the ray starts inside
        lambda = enter;
        normal = axis switch { 0 => new JVector(sign, 0f, 0f), 1 => new JVector(0f, sign, 0f), _ => new JVector(0f, 0f, sign) };
        return true;
    }

    public static bool Sphere(float radius, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float a = JVector.Dot(direction, direction);
        float b = JVector.Dot(origin, direction);
        float c = JVector.Dot(origin, origin) - radius * radius;
        if (c <= 0f) return true; // the ray starts inside
        // From outside, a positive b means the ray is heading away; a near-zero direction would
        // break the division below.
        if (b > 0f || a < 1e-20f) return false;
        float discriminant = b * b - a * c;
        if (discriminant < 0f) return false;
        // The smaller root is the near side. Radius 1, origin (0, 0, -3), direction (0, 0, 2): a =
        // 4, b = -6, c = 8, lambda = 1.
        lambda = (-b - MathF.Sqrt(discriminant)) / a;
        normal = JVector.Normalize(origin + direction * lambda);
        return true;
    }

    /// <summary>Moeller-Trumbore, two-sided; the normal faces the ray.</summary>
    public static bool Triangle(TriangleShape shape, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        TriangleMesh.Triangle t = shape.Mesh.Indices[shape.Index];
        ReadOnlySpan<JVector> v = shape.Mesh.Vertices;
        JVector a = v[t.IndexA], e1 = v[t.IndexB] - a, e2 = v[t.IndexC] - a;
        JVector p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        // The ray runs parallel to the plane, or the triangle has no area.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        JVector s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        JVector q = JVector.Cross(s, e1);
        float w = JVector.Dot(direction, q) * inv;
        if (w < 0f || u + w > 1f) return false;
        lambda = JVector.Dot(e2, q) * inv;
        // A triangle has no inside, so starting on its plane is a miss here.
        if (lambda <= 0f) return false;
        JVector n = JVector.Normalize(JVector.Cross(e1, e2));
        normal = JVector.Dot(n, direction) > 0f ? -n : n;
        return true;
    }
}
