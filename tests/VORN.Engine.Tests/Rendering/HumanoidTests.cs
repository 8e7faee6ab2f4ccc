/*
 * Checks that the humanoid stays closed when a joint bends, that the team colour covers the right
 * parts, and that bodies in equal colours share meshes. The gap test turns a joint chosen by Of,
 * has ConvexPieces split the posed body into convex solids, and then asks whether points around
 * the bone lie inside any of them. The colour test uses TeamColouredShare, which weighs triangles
 * by area.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Models;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Rendering;

public sealed class HumanoidTests : EngineTest
{
    private static readonly Color Team = new(0.16f, 0.45f, 0.95f);
    private static readonly Color Skin = new(0.86f, 0.68f, 0.55f);

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Bone { LeftUpperLeg, LeftLowerLeg, RightUpperArm, RightLowerArm, Spine, Head }

    /// <summary>The joint that bends, where its bone ends in its own space, and how thick the body must stay along it.</summary>
    private static (Transform joint, Vector3 end, float thickness) Of(Humanoid body, Bone bone) => bone switch
    {
        Bone.LeftUpperLeg => (body.LeftUpperLeg, new Vector3(0f, -0.45f, 0f), 0.06f),
        Bone.LeftLowerLeg => (body.LeftLowerLeg, new Vector3(0f, -0.38f, 0f), 0.05f),
        Bone.RightUpperArm => (body.RightUpperArm, new Vector3(0f, -0.3f, 0f), 0.05f),
        Bone.RightLowerArm => (body.RightLowerArm, new Vector3(0f, -0.3f, 0f), 0.04f),
        Bone.Spine => (body.Spine, new Vector3(0f, 0.58f, 0f), 0.05f),
        _ => (body.Head, new Vector3(0f, 0.2f, 0f), 0.05f),
    };

    [Theory]
    [InlineData(Bone.LeftUpperLeg, -70f, 0f)]
    [InlineData(Bone.LeftUpperLeg, 40f, 0f)]
    [InlineData(Bone.LeftLowerLeg, 110f, 0f)]
    [InlineData(Bone.LeftLowerLeg, 45f, 0f)]
    [InlineData(Bone.RightUpperArm, -150f, 0f)]
    [InlineData(Bone.RightUpperArm, -80f, -35f)]
    [InlineData(Bone.RightLowerArm, -90f, 0f)]
    [InlineData(Bone.RightLowerArm, -20f, 0f)]
    [InlineData(Bone.Spine, 30f, 18f)]
    [InlineData(Bone.Head, -36f, 0f)]
    public void ABentJointLeavesNoGapAlongItsBoneOrAroundIt(Bone bone, float pitch, float roll)
    {
        var body = new Humanoid("Body", Team, Skin);
        var (joint, end, thickness) = Of(body, bone);
        joint.LocalRotation = Rotation.Euler(pitch, 0f, roll);
        // Must come after the rotation: the pieces are fixed in world space at the moment they are
        // built and do not follow later movement.
        var pieces = ConvexPieces(body);

        // Every point within the limb's thickness of the bone, from the bent joint to the next one, is inside the body.
        for (int step = 0; step <= 10; step++)
        {
            // The end point is in the joint's own space, so TransformPoint carries the bend into
            // it. For the lower leg, step 5 tests (0, -0.19, 0) before the transform.
            Vector3 centre = joint.TransformPoint(end * (step / 10f));
            foreach (Vector3 direction in Directions)
            {
                Vector3 point = centre + direction * thickness;
                Assert.True(pieces.Any(p => p.Contains(point)),
                    $"{bone} bent {pitch}/{roll}: a gap at {step * 10} % along the bone, {direction} from it");
            }
        }
    }

    [Theory]
    [InlineData("Spine", 0.6f)]
    [InlineData("Upper Arm", 0.9f)]
    [InlineData("Lower Arm", 0.5f)]
    [InlineData("Head", 0.4f)]
    [InlineData("Upper Leg", 0f)]
    public void TheTeamColourCoversTheTorsoArmsAndHelmet(string part, float atLeast)
    {
        var body = new Humanoid("Body", Team, Skin);
        // Matches by the end of the name, so a left or right prefix does not matter; the first
        // match is measured.
        var renderer = body.Root.GetComponentsInChildren<MeshRenderer>().First(r => r.SceneObject.Name.EndsWith(part + " Mesh", StringComparison.Ordinal));
        float share = TeamColouredShare(renderer);
        // A minimum of 0 turns the check round: the part must then show less than 5 % team colour.
        if (atLeast > 0f) Assert.True(share >= atLeast, $"{part}: only {share:P0} of its surface in the team colour");
        else Assert.True(share < 0.05f, $"{part}: {share:P0} of its surface in the team colour, where the legs' own colour belongs");
    }

    [Fact]
    public void BodiesInTheSameColoursShareTheirMeshes()
    {
        var a = new Humanoid("A", Team, Skin).Root.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToArray();
        var b = new Humanoid("B", Team, Skin).Root.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToArray();
        var other = new Humanoid("C", Color.Red, Skin).Root.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToArray();
        Assert.Equal(a, b);
        // Changing only the team colour must give a body that has no mesh in common with the
        // first.
        Assert.Empty(a.Intersect(other));
    }

    private static float TeamColouredShare(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh!;
        float team = 0f, all = 0f;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // The cross product's length is twice the triangle's area. The factor cancels out in
            // the final ratio.
            float area = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]).Length();
            // The first vertex speaks for the whole triangle. Vertex colour multiplies the
            // material's colour, and white stands in when the mesh has no colours.
            Color colour = renderer.Material.Color * (mesh.Colors?[a] ?? Color.White);
            all += area;
            // The channel differences are added up, with room for rounding. Skin is 0.70 + 0.23 +
            // 0.40 = 1.33 away from Team, far beyond the limit.
            if (MathF.Abs(colour.R - Team.R) + MathF.Abs(colour.G - Team.G) + MathF.Abs(colour.B - Team.B) < 0.03f) team += area;
        }
        return team / all;
    }

    /// <summary>
    /// Six axis directions and eight diagonals, all of unit length, so multiplying by the thickness
    /// gives a true distance. With eleven steps along the bone, each case tests 154 points.
    /// </summary>
    private static readonly Vector3[] Directions =
    [
        .. new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ }.SelectMany(v => new[] { v, -v }),
        .. from x in new[] { -1f, 1f } from y in new[] { -1f, 1f } from z in new[] { -1f, 1f } select Vector3.Normalize(new Vector3(x, y, z)),
    ];

    /// <summary>A convex piece of a part in world space: the planes of its faces.</summary>
    private sealed record Piece((Vector3 normal, float offset)[] Planes)
    {
        /// <summary>
        /// Inside means on the inner side of every face plane, which requires normals that point
        /// outwards. The small slack accepts points lying on the surface.
        /// </summary>
        public bool Contains(Vector3 point) => Planes.All(p => Vector3.Dot(p.normal, point) <= p.offset + 1e-4f);
    }

    /// <summary>
    /// The body's parts split into their connected sets of triangles (each capsule, ball or box is one, and each is
    /// convex), placed where the joints put them now.
    /// </summary>
    private static List<Piece> ConvexPieces(Humanoid body)
    {
        var pieces = new List<Piece>();
        foreach (var renderer in body.Root.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = renderer.Mesh!;
            var world = mesh.Positions.Select(p => renderer.Transform.TransformPoint(p)).ToArray();
            // Vertices at one place belong to one set, even when the faces do not share them.
            var parent = Enumerable.Range(0, world.Length).ToArray();
            // Follows the parents to the set's root and stores that root on the way back, which
            // keeps later lookups short.
            int Find(int i) => parent[i] == i ? i : parent[i] = Find(parent[i]);
            void Join(int i, int j) => parent[Find(i)] = Find(j);
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                Join(mesh.Indices[i], mesh.Indices[i + 1]);
                Join(mesh.Indices[i], mesh.Indices[i + 2]);
            }
            // Joins vertices that coincide after rounding to a ten-thousandth of a unit. Without
            // this, a box whose faces have their own vertices would fall into six sets of one
            // plane each, and a single plane "contains" half of space, so gaps would go unnoticed.
            var byPlace = new Dictionary<(int, int, int), int>();
            for (int i = 0; i < world.Length; i++)
            {
                var key = ((int)MathF.Round(world[i].X * 1e4f), (int)MathF.Round(world[i].Y * 1e4f), (int)MathF.Round(world[i].Z * 1e4f));
                if (byPlace.TryGetValue(key, out int other)) Join(i, other);
                else byPlace[key] = i;
            }
            // Planes are grouped by set root, so this pass must wait until both rounds of joining
            // are finished.
            var planes = new Dictionary<int, List<(Vector3, float)>>();
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                Vector3 a = world[mesh.Indices[i]], b = world[mesh.Indices[i + 1]], c = world[mesh.Indices[i + 2]];
                Vector3 normal = Vector3.Cross(b - a, c - a);
                // A triangle without area has no direction: normalizing its zero vector gives NaN,
                // and a NaN plane would make the whole piece reject every point.
                if (normal.LengthSquared() < 1e-14f) continue;
                normal = Vector3.Normalize(normal);
                int set = Find(mesh.Indices[i]);
                if (!planes.TryGetValue(set, out var list)) planes[set] = list = [];
                list.Add((normal, Vector3.Dot(normal, a)));
            }
            pieces.AddRange(planes.Values.Select(p => new Piece([.. p])));
        }
        return pieces;
    }
}
