/*
 * Checks rays, sphere casts and overlap queries against small scenes built in code, comparing what
 * comes back with values worked out by hand from the sizes and positions of the shapes. Most tests
 * query straight after creating their colliders, with no frame in between, so they also rely on
 * new colliders being visible to queries at once. Tests that move objects run frames or call
 * SyncTransforms before they look again. The trigger setting is static and outlives a test, so the
 * one test that changes it puts it back.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Tests.Support;
using PhysicsQueries = VORN.Engine.Physics.Physics;

namespace VORN.Engine.Tests.Physics;

public sealed class QueryTests : EngineTest
{
    /// <summary>
    /// The tolerance bounds the straight-line distance between the two vectors, not each component.
    /// A NaN in either vector makes the comparison false, so it fails the assertion.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each expected point lies on the inner face of a wall. The last row moves equally in x and z:
    /// z reaches 3.5 after 3 units, when x is only 4, so North is met before East at 4.5. Its
    /// direction and the Ceiling one are not unit length.
    /// </summary>
    public static TheoryData<Vector3, string, Vector3, Vector3> RoomRays => new()
    {
        // direction, wall, point, normal; the ray starts at (1, 1.5, 0.5)
        { Vector3.UnitX, "East", new Vector3(4.5f, 1.5f, 0.5f), -Vector3.UnitX },
        { -Vector3.UnitX, "West", new Vector3(-4.5f, 1.5f, 0.5f), Vector3.UnitX },
        { Vector3.UnitZ, "North", new Vector3(1f, 1.5f, 3.5f), -Vector3.UnitZ },
        { -Vector3.UnitY, "Floor", new Vector3(1f, 0f, 0.5f), Vector3.UnitY },
        { Vector3.UnitY * 5f, "Ceiling", new Vector3(1f, 3f, 0.5f), -Vector3.UnitY },
        { new Vector3(1f, 0f, 1f), "North", new Vector3(4f, 1.5f, 3.5f), -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(RoomRays))]
    public void RayFromInsideARoomHitsTheNearestWall(Vector3 direction, string wall, Vector3 point, Vector3 normal)
    {
        Scenery.Room();
        var origin = new Vector3(1f, 1.5f, 0.5f);

        Assert.True(PhysicsQueries.Raycast(origin, direction, out RaycastHit hit, 100f));

        Assert.Equal(wall, hit.SceneObject.Name);
        AssertNear(point, hit.Point);
        AssertNear(normal, hit.Normal);
        // Distance is in world units whatever the length of the direction. The Ceiling row passes
        // a vector of length 5 and must still report 1.5, not 0.3.
        Assert.Equal(Vector3.Distance(origin, point), hit.Distance, 3);
    }

    [Fact]
    public void ARayStartingInsideAColliderIsNotStoppedByIt()
    {
        // Spans -1 to 1 on each axis, so the origin of the casts is inside it.
        Scenery.Box("Around", Vector3.Zero, new Vector3(2f, 2f, 2f));
        Scenery.Box("Ahead", new Vector3(0f, 0f, 5f), Vector3.One);

        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 20f));
        Assert.Equal("Ahead", hit.SceneObject.Name);
        // The full list must leave the surrounding box out as well, even though the ray leaves
        // through its face at z = 1.
        Assert.Equal(["Ahead"], PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f).Select(h => h.SceneObject.Name));
        // The sphere of radius 0.2 starts wholly inside the box, so the same rule is checked for
        // sweeps.
        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out hit, 20f));
        Assert.Equal("Ahead", hit.SceneObject.Name);
    }

    [Fact]
    public void RayStopsAtItsMaximumDistance()
    {
        Scenery.Room();
        var origin = new Vector3(1f, 1.5f, 0.5f);
        // The east wall's inner face is at x = 4.5, which is 3.5 from the origin: 3.4 falls just
        // short and 3.6 just reaches it.
        Assert.False(PhysicsQueries.Raycast(origin, Vector3.UnitX, out _, 3.4f));
        Assert.True(PhysicsQueries.Raycast(origin, Vector3.UnitX, out _, 3.6f));
    }

    /// <summary>
    /// A layer index, not a mask; the rows below shift it into a bit.
    /// </summary>
    private const int Layer8 = 8;

    /// <summary>Along +x from the origin: a trigger at x = 2, a layer-8 box at 4, an "Ignore Raycast" box at 6, a default box at 8.</summary>
    private static void FilterLine()
    {
        // All four boxes lie on the ray, so the name of the first hit tells exactly which nearer
        // boxes the filter removed.
        Scenery.Box("Trigger", new Vector3(2f, 0f, 0f), Vector3.One, trigger: true);
        Scenery.Box("Layer8", new Vector3(4f, 0f, 0f), Vector3.One, layer: Layer8);
        Scenery.Box("Unraycastable", new Vector3(6f, 0f, 0f), Vector3.One, layer: LayerMask.IgnoreRaycast);
        Scenery.Box("Plain", new Vector3(8f, 0f, 0f), Vector3.One);
    }

    /// <summary>
    /// Each row names the nearest box left after filtering. AllLayers still includes the "Ignore
    /// Raycast" layer, so row four stops at x = 6, while DefaultRaycastLayers leaves it out and row
    /// five goes on to x = 8. Default acts like Collide as long as QueriesHitTriggers is true. No
    /// box is on layer 9, so the last row expects no hit.
    /// </summary>
    [Theory]
    [InlineData(PhysicsQueries.AllLayers, QueryTriggers.Collide, "Trigger")]
    [InlineData(PhysicsQueries.AllLayers, QueryTriggers.Ignore, "Layer8")]
    [InlineData(PhysicsQueries.AllLayers, QueryTriggers.Default, "Trigger")]
    [InlineData(~(1 << Layer8), QueryTriggers.Ignore, "Unraycastable")]
    [InlineData(PhysicsQueries.DefaultRaycastLayers & ~(1 << Layer8), QueryTriggers.Ignore, "Plain")]
    [InlineData(1 << Layer8, QueryTriggers.Collide, "Layer8")]
    [InlineData(1 << 9, QueryTriggers.Collide, null)]
    public void MasksAndTheTriggerChoiceFilterHits(int mask, QueryTriggers triggers, string? expected)
    {
        FilterLine();

        bool hit = PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit first, 50f, mask, triggers);
        // Taking the first element below works only because the hits come sorted by distance; an
        // empty array gives null, which matches the row that expects nothing.
        string[] all = PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitX, 50f, mask, triggers).Select(h => h.SceneObject.Name).ToArray();
        bool sphere = PhysicsQueries.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitX, out RaycastHit swept, 50f, mask, triggers);

        // The hit is read only when the cast succeeded, so a miss compares as null.
        Assert.Equal(expected, hit ? first.SceneObject.Name : null);
        Assert.Equal(expected, all.FirstOrDefault());
        Assert.Equal(expected, sphere ? swept.SceneObject.Name : null);
    }

    [Fact]
    public void QueriesHitTriggersSettingDecidesTheDefault()
    {
        FilterLine();
        // Static state that other tests read through QueryTriggers.Default, hence the finally
        // block, which restores it even when an assertion throws.
        PhysicsQueries.QueriesHitTriggers = false;
        try
        {
            // No trigger argument is passed, so the setting decides: the trigger at x = 2 is
            // skipped and the layer-8 box at 4 is first.
            Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit hit, 50f, PhysicsQueries.AllLayers));
            Assert.Equal("Layer8", hit.SceneObject.Name);
        }
        finally
        {
            PhysicsQueries.QueriesHitTriggers = true;
        }
    }

    [Fact]
    public void AllHitsAlongARayComeBackNearestFirst()
    {
        // Made far to near, so that creation order cannot pass for distance order.
        Scenery.Box("Far", new Vector3(0f, 0f, 9f), Vector3.One);
        Scenery.Box("Near", new Vector3(0f, 0f, 3f), Vector3.One);
        Scenery.Box("Middle", new Vector3(0f, 0f, 6f), Vector3.One);
        // Covers x from 2.5 to 3.5, so the ray along x = 0 misses it although it is as far along z
        // as "Middle".
        Scenery.Box("Aside", new Vector3(3f, 0f, 6f), Vector3.One);

        RaycastHit[] hits = PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f);

        Assert.Equal(["Near", "Middle", "Far"], hits.Select(h => h.SceneObject.Name));
        // Unit boxes put the near face half a unit before the centre: 3, 6 and 9 become 2.5, 5.5
        // and 8.5.
        Assert.Equal([2.5f, 5.5f, 8.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.All(hits, h => AssertNear(-Vector3.UnitZ, h.Normal));
        // The limit applies to the surface, not the centre: a length of 6 takes in the faces at
        // 2.5 and 5.5 but not the one at 8.5.
        Assert.Equal(2, PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitZ, 6f).Length);
    }

    [Fact]
    public void AllHitsReportAMeshOnceAtItsNearSide()
    {
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 0f, 5f);
        ball.AddComponent<MeshCollider>().Mesh = VORN.Engine.Rendering.Primitives.Sphere(1f, 16, 12);

        // The ray crosses the mesh twice, near z = 4 and z = 6. Assert.Single fails if both
        // crossings are reported.
        RaycastHit hit = Assert.Single(PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f));

        // One decimal only, because the flat triangles of a tessellated sphere do not follow the
        // true radius exactly.
        Assert.Equal(4f, hit.Distance, 1);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void SphereCastStopsShortOfAWallByItsRadius(float radius)
    {
        // One unit thick around x = 10.5, so the near face is at x = 10.
        Scenery.Box("Wall", new Vector3(10.5f, 0f, 0f), new Vector3(1f, 10f, 10f));

        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, radius, Vector3.UnitX, out RaycastHit hit, 50f));

        // Distance is how far the sphere's centre travels, while the point lies on the wall. With
        // radius 1.5 the centre stops at 8.5 and the contact is still at x = 10.
        Assert.Equal(10f - radius, hit.Distance, 2);
        Assert.Equal(10f, hit.Point.X, 2);
        AssertNear(-Vector3.UnitX, hit.Normal, 1e-2f);
    }

    [Fact]
    public void SphereCastPassesAGapThatIsWideEnoughOnly()
    {
        // Two posts leave a 1 m gap along z around the path.
        Scenery.Box("Left", new Vector3(5f, 0f, -1f), Vector3.One);
        Scenery.Box("Right", new Vector3(5f, 0f, 1f), Vector3.One);
        // The posts' inner faces are at z = -0.5 and 0.5. Radius 0.45 clears each by 0.05; radius
        // 0.55 is too wide by the same amount.
        Assert.False(PhysicsQueries.SphereCast(Vector3.Zero, 0.45f, Vector3.UnitX, out _, 10f));
        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, 0.55f, Vector3.UnitX, out _, 10f));
    }

    [Fact]
    public void OverlapSphereReportsExactlyTheCollidersItTouches()
    {
        // Its near face is at x = 0.9, inside the query radius of 1.
        Scenery.Box("Touching", new Vector3(1.4f, 0f, 0f), Vector3.One);
        Scenery.Box("CornerMiss", new Vector3(1.25f, 1.25f, 0f), Vector3.One); // bounds overlap, but its nearest edge is 1.06 away
        Scenery.Box("Far", new Vector3(5f, 0f, 0f), Vector3.One);
        var sphereObject = new SceneObject("Ball");
        // The centres are 1.6 apart and the radii add up to 1.7, so the two spheres overlap by
        // 0.1.
        sphereObject.Transform.Position = new Vector3(0f, -1.6f, 0f);
        sphereObject.AddComponent<SphereCollider>().Radius = 0.7f;

        // Sorted by name so that the test does not depend on the order in which overlaps are
        // returned.
        string[] names = PhysicsQueries.OverlapSphere(Vector3.Zero, 1f).Select(c => c.SceneObject.Name).Order().ToArray();

        Assert.Equal(["Ball", "Touching"], names);
        Assert.True(PhysicsQueries.CheckSphere(new Vector3(5f, 0f, 0f), 0.1f));
        // The box's top is at y = 0.5, so a sphere of radius 0.1 at y = 3 is well clear of it.
        Assert.False(PhysicsQueries.CheckSphere(new Vector3(5f, 3f, 0f), 0.1f));
    }

    [Fact]
    public void DisabledCollidersAndIgnoredLayersAreNotHit()
    {
        BoxCollider near = Scenery.Box("Near", new Vector3(0f, 0f, 3f), Vector3.One);
        Scenery.Box("Far", new Vector3(0f, 0f, 6f), Vector3.One);

        // No frame runs between the change and the cast, so switching a collider off or on must
        // affect the very next query.
        near.Enabled = false;
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("Far", hit.SceneObject.Name);

        near.Enabled = true;
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Near", hit.SceneObject.Name);
    }

    /// <summary>Moves its object to a new place every frame.</summary>
    private sealed class Mover : Behaviour
    {
        public int Frame;
        /// <summary>
        /// The increment comes first, so after update n the box is centred at z = 3 + n and Frame
        /// equals n.
        /// </summary>
        protected override void OnUpdate() => Transform.Position = new Vector3(0f, 0f, 3f + ++Frame);
    }

    /// <summary>Casts a ray each frame after the mover has run and records where it hit.</summary>
    private sealed class Shooter : Behaviour
    {
        public readonly List<float> Hits = new();
        /// <summary>
        /// A miss is stored as NaN, which keeps one entry per frame and cannot equal an expected
        /// position.
        /// </summary>
        protected override void OnUpdate() =>
            Hits.Add(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 100f) ? hit.Point.Z : float.NaN);
    }

    [Fact]
    public void QueriesSeeCollidersWhereTheirTransformsAreThisFrame()
    {
        var target = Scenery.Box("Target", new Vector3(0f, 0f, 3f), Vector3.One);
        target.SceneObject.AddComponent<Mover>();
        Frames(1);
        // Created after the mover, and expected to update after it within the same frame; the
        // recorded hits would otherwise lag one step behind.
        var shooter = new SceneObject("Shooter").AddComponent<Shooter>();

        Frames(5);

        // Each frame the target's near face sits at 3 + frame - 0.5.
        int first = target.GetComponent<Mover>()!.Frame - 4;
        // If Frame ended at 6, the five shots saw frames 2 to 6 and the expected hits run from 4.5
        // to 8.5. A query using last frame's positions would be off by 1 throughout.
        Assert.Equal(Enumerable.Range(first, 5).Select(f => 2.5f + f), shooter.Hits.Select(z => MathF.Round(z, 3)));
    }

    [Fact]
    public void ChildCollidersFollowTheirParentAndRootIsReported()
    {
        var character = new SceneObject("Character");
        var head = new SceneObject("Head");
        head.Transform.SetParent(character.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        head.AddComponent<SphereCollider>().Radius = 0.2f;
        Frames(1);

        character.Transform.Position = new Vector3(0f, 0f, 10f);
        // Brings the colliders up to date with the moved parent without running a frame; the frame
        // above had already placed them at the old position.
        PhysicsQueries.SyncTransforms();

        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 1.7f, 0f), Vector3.UnitZ, out RaycastHit hit, 50f));
        Assert.Equal("Head", hit.SceneObject.Name);
        // The collider sits on the child, but Root gives the top of its hierarchy.
        Assert.Same(character.Transform, hit.Root);
        // The parent's z of 10 less the head's radius of 0.2.
        Assert.Equal(9.8f, hit.Distance, 3);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum ShapeCase { Box, ScaledBox, OffsetBox, TurnedBox, Sphere, UprightCapsule, LyingCapsule, MeshPlane, MeshSphere }

    /// <summary>Each collider kind placed at (0, 0, 0) on its object; the expected surface height straight above x = 0.3, z = 0.</summary>
    [Theory]
    [InlineData(ShapeCase.Box, 0.5f)]
    [InlineData(ShapeCase.ScaledBox, 1f)]            // unit box, object scaled by 2
    [InlineData(ShapeCase.OffsetBox, 1.5f)]          // unit box centred 1 m up
    [InlineData(ShapeCase.TurnedBox, 0.7071f)]       // unit box turned 45 degrees about z: a ridge at 0.707 - 0.3
    [InlineData(ShapeCase.Sphere, 0.9539f)]          // radius 1: sqrt(1 - 0.09)
    [InlineData(ShapeCase.UprightCapsule, 1.4539f)]  // radius 1, height 3: the cap's top
    [InlineData(ShapeCase.LyingCapsule, 0.5f)]       // radius 0.5, height 4 along x
    [InlineData(ShapeCase.MeshPlane, 0f)]
    [InlineData(ShapeCase.MeshSphere, 0.95f)]        // a tessellated sphere of radius 1
    public void EveryColliderKindIsHitWhereItsSurfaceIs(ShapeCase shape, float expectedTop)
    {
        var o = new SceneObject("Shape");
        switch (shape)
        {
            // No size is set, so the expected 0.5 also pins the default box to unit edges.
            case ShapeCase.Box: o.AddComponent<BoxCollider>(); break;
            case ShapeCase.ScaledBox: o.Transform.LocalScale = new Vector3(2f); o.AddComponent<BoxCollider>(); break;
            case ShapeCase.OffsetBox: o.AddComponent<BoxCollider>().Center = Vector3.UnitY; break;
            case ShapeCase.TurnedBox:
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
                o.AddComponent<BoxCollider>();
                // The ridge is at half the diagonal, 0.7071, and its sides fall at 45 degrees, so
                // at x = 0.3 the surface is at 0.4071.
                expectedTop -= 0.3f;
                break;
            case ShapeCase.Sphere: o.AddComponent<SphereCollider>().Radius = 1f; break;
            // Height includes both caps: the cap's centre is at 1.5 - 1 = 0.5, and 0.9539 of
            // sphere above it gives 1.4539.
            case ShapeCase.UprightCapsule:
                var upright = o.AddComponent<CapsuleCollider>();
                upright.Radius = 1f;
                upright.Height = 3f;
                break;
            // The radius is left at its default, which must be 0.5. The straight part reaches x =
            // 1.5, so x = 0.3 is clear of the rounded ends.
            case ShapeCase.LyingCapsule:
                var lying = o.AddComponent<CapsuleCollider>();
                lying.Height = 4f;
                lying.Axis = CapsuleAxis.X;
                break;
            case ShapeCase.MeshPlane: o.AddComponent<MeshCollider>().Mesh = VORN.Engine.Rendering.Primitives.Plane(4f, 4f); break;
            case ShapeCase.MeshSphere: o.AddComponent<MeshCollider>().Mesh = VORN.Engine.Rendering.Primitives.Sphere(1f, 24, 16); break;
        }

        Assert.True(PhysicsQueries.Raycast(new Vector3(0.3f, 10f, 0f), -Vector3.UnitY, out RaycastHit hit, 20f));

        Assert.Equal(expectedTop, hit.Point.Y, 1);
        // The flattest acceptable answer is generous; it mainly rejects normals that point
        // sideways or down, such as those of a wrongly facing triangle.
        Assert.True(hit.Normal.Y > 0.2f, $"normal {hit.Normal}");
        Assert.Same(o, hit.SceneObject);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void DegenerateDirectionsHitNothing(float x, float y, float z)
    {
        Scenery.Box("Wall", new Vector3(0f, 0f, 3f), Vector3.One);
        // Only the first row is a usable direction. NaN and zero vectors must return false from
        // both casts, without throwing, although a wall stands ahead.
        bool expected = x == 0f && y == 0f && z == 1f;
        Assert.Equal(expected, PhysicsQueries.Raycast(Vector3.Zero, new Vector3(x, y, z), out _, 10f));
        Assert.Equal(expected, PhysicsQueries.SphereCast(Vector3.Zero, 0.1f, new Vector3(x, y, z), out _, 10f));
    }
}
