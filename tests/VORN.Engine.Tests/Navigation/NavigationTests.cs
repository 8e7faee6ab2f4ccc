/*
 * Checks the walkable surface, the paths found on it and the agents that follow them. The order
 * matters throughout: colliders are placed first, Bake turns them into a surface, and path
 * queries, samples and agents then work on that surface. Many tests share one two-room layout
 * whose wall forces a detour through a door and whose platform cannot be reached. Agents are given
 * a frame before they are sent off, and run for enough frames to arrive or to be caught on the
 * way.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Navigation;
using VORN.Engine.Physics;
using VORN.Engine.Tests.Physics;
using VORN.Engine.Tests.Support;
using PhysicsQueries = VORN.Engine.Physics.Physics;

namespace VORN.Engine.Tests.Navigation;

public sealed class NavigationTests : EngineTest
{
    /// <summary>
    /// Two rooms on a 20 x 12 floor (x in [-10, 10], z in [-6, 6]) split by a wall along x = 0 that leaves a door at
    /// z in [2, 6]; a platform with its top at y = 3 floats over the east room, out of reach.
    /// </summary>
    private static void TwoRooms()
    {
        // Boxes are given by centre and full size, so a centre at y = -0.5 with height 1 puts the
        // floor's top at y = 0.
        Scenery.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 12f));
        Scenery.Box("Wall", new Vector3(0f, 1.5f, -2f), new Vector3(0.4f, 3f, 8f));
        Scenery.Box("Platform", new Vector3(6f, 2.75f, -3f), new Vector3(3f, 0.5f, 3f));
        // Has to come after the boxes, since the surface is built from the colliders present at
        // this moment. The long name is needed because a bare Navigation would mean this test
        // namespace.
        Engine.Navigation.Navigation.Bake();
    }

    /// <summary>
    /// Both points have z = -4, so the straight line between them, 10 m long, runs into the wall.
    /// East also lies under a corner of the platform, whose underside is 2.5 m up.
    /// </summary>
    private static readonly Vector3 West = new(-5f, 0f, -4f);
    private static readonly Vector3 East = new(5f, 0f, -4f);

    [Fact]
    public void APathBetweenTwoRoomsGoesAroundTheWallThroughTheDoor()
    {
        TwoRooms();
        var path = new NavigationPath();

        Assert.True(Engine.Navigation.Navigation.CalculatePath(West, East, Engine.Navigation.Navigation.AllAreas, path));

        Assert.Equal(PathStatus.Complete, path.Status);
        IReadOnlyList<Vector3> corners = path.Corners;
        Assert.Equal(West.X, corners[0].X, 1);
        Assert.Equal(East.X, corners[^1].X, 1);
        // The wall ends at z = 2, so a path through the door has to have a corner beyond it.
        Assert.Contains(corners, c => c.Z > 2f);
        // Going by the wall's end takes about 7.8 m on either side, some 15.6 m in all, against 10
        // m straight through.
        Assert.True(path.Length > 12f, $"length {path.Length}");
        for (int i = 1; i < corners.Count; i++)
        {
            // Raised by half a metre so that the ray runs clear of the floor but still within the
            // wall's height of 3 m.
            Vector3 a = corners[i - 1] + Vector3.UnitY * 0.5f, b = corners[i] + Vector3.UnitY * 0.5f;
            bool blocked = PhysicsQueries.Raycast(a, b - a, out RaycastHit hit, Vector3.Distance(a, b)) && hit.SceneObject.Name == "Wall";
            Assert.False(blocked, $"segment {a} -> {b} crosses the wall");
        }
    }

    /// <summary>
    /// The flag is what CalculatePath returns: it is true for a partial path as well, so callers
    /// have to read the status to learn whether the target is reached.
    /// </summary>
    public static TheoryData<Vector3, bool, PathStatus> Targets => new()
    {
        { East, true, PathStatus.Complete },
        { new Vector3(6f, 3f, -3f), true, PathStatus.Partial },       // on the floating platform
        { new Vector3(0f, 40f, 0f), false, PathStatus.Invalid },      // nowhere near the surface
        { new Vector3(100f, 0f, 0f), false, PathStatus.Invalid },     // off the map
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void UnreachableTargetsGiveAPartialOrInvalidPath(Vector3 target, bool found, PathStatus status)
    {
        TwoRooms();
        var path = new NavigationPath();

        Assert.Equal(found, Engine.Navigation.Navigation.CalculatePath(West, target, Engine.Navigation.Navigation.AllAreas, path));

        Assert.Equal(status, path.Status);
        if (status == PathStatus.Partial)
        {
            // A partial path ends on the floor, as near below the platform as it gets, so height
            // and horizontal distance are checked separately.
            Vector3 end = path.Corners[^1];
            Assert.Equal(0f, end.Y, 2);
            Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(target.X, target.Z)) < 1.5f, $"ends at {end}");
        }
        if (status == PathStatus.Invalid) Assert.Empty(path.Corners);
    }

    /// <summary>
    /// A null expectation means that nothing may be found. The point at x = -9.9 is on the floor,
    /// yet too near its edge for an agent to stand, so the answer is moved inwards.
    /// </summary>
    public static TheoryData<Vector3, float, int, Vector3?> Samples => new()
    {
        { new Vector3(-5f, 1f, 0f), 2f, Engine.Navigation.Navigation.AllAreas, new Vector3(-5f, 0f, 0f) },
        { new Vector3(-5f, 1f, 0f), 2f, 0, null },                          // no area asked for
        { new Vector3(-5f, 5f, 0f), 2f, Engine.Navigation.Navigation.AllAreas, null },         // too far above
        { new Vector3(-9.9f, 0f, 0f), 2f, Engine.Navigation.Navigation.AllAreas, new Vector3(-9.25f, 0f, 0f) }, // kept a radius from the edge
        { new Vector3(6f, 3.5f, -3f), 1f, Engine.Navigation.Navigation.AllAreas, new Vector3(6f, 3f, -3f) },   // the platform's top
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplingFindsTheNearestStandingPoint(Vector3 source, float maxDistance, int mask, Vector3? expected)
    {
        TwoRooms();

        bool found = Engine.Navigation.Navigation.SamplePosition(source, out NavigationHit hit, maxDistance, mask);

        Assert.Equal(expected.HasValue, found);
        // The tolerance of 0.3 m allows for sample points that do not fall exactly on the expected
        // spot.
        if (expected is { } point) Assert.True(Vector3.Distance(point, hit.Position) < 0.3f, $"sampled {hit.Position}");
    }

    [Fact]
    public void CollidersOnLayersLeftOutOfTheBakeLeaveNoHole()
    {
        Scenery.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 12f));
        // Stands on the floor around the origin, 0.5 m to each side, so with the box baked in
        // there is nothing to stand on within the 0.2 m searched.
        Scenery.Box("HitZone", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f), layer: 9);
        var nearZone = new Vector3(0f, 0f, 0f);

        Engine.Navigation.Navigation.Bake();
        Assert.False(Engine.Navigation.Navigation.SamplePosition(nearZone, out _, 0.2f));

        // The mask has every bit set except bit 9, the box's layer. Baking again replaces the
        // earlier surface, and the floor under the box is whole.
        Engine.Navigation.Navigation.Bake(new NavigationSettings { Layers = ~(1 << 9) });
        Assert.True(Engine.Navigation.Navigation.SamplePosition(nearZone, out _, 0.2f));
    }

    /// <summary>A base's floor plate laid on the ground: its edge falls on a line of the grid, which must not wall the plate in.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.1f)]
    public void AFloorPlateOnTheGroundCanBeWalkedOff(float edge)
    {
        Scenery.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 12f));
        // Centre and width are chosen so that the plate runs from x = -10 to the given edge: for
        // 0.25 the centre is -4.875 and the width 10.25. Its top is at y = 0.1.
        Scenery.Box("Plate", new Vector3((edge - 10f) / 2f, 0.05f, 0f), new Vector3(edge + 10f, 0.1f, 12f));
        Engine.Navigation.Navigation.Bake();
        var path = new NavigationPath();

        // Starts on the plate and ends on the bare floor, so the path has to step down over the
        // plate's edge.
        Assert.True(Engine.Navigation.Navigation.CalculatePath(new Vector3(-5f, 0.1f, 0f), new Vector3(5f, 0f, 0f), Engine.Navigation.Navigation.AllAreas, path));
        Assert.Equal(PathStatus.Complete, path.Status);
    }

    [Fact]
    public void NoNodeLiesWithinTheAgentRadiusOfTheWall()
    {
        TwoRooms();
        NavigationSurface surface = Engine.Navigation.Navigation.Surface!;

        for (int n = 0; n < surface.NodeCount; n++)
        {
            Vector3 p = surface.NodePosition(n);
            // Leaves out nodes on top of the platform and those past z = 2, where the wall has
            // ended and the door begins.
            if (p.Y > 0.1f || p.Z > -6f + 8f) continue; // floor nodes beside the wall's length
            // Half the wall's thickness of 0.2 plus the agent radius of 0.5 gives 0.7; the small
            // remainder absorbs rounding.
            Assert.True(MathF.Abs(p.X) >= 0.2f + 0.5f - 1e-3f, $"node at {p}");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void AnAgentReachesItsDestinationWithinItsStoppingDistance(float stoppingDistance)
    {
        TwoRooms();
        var bot = new SceneObject("Bot");
        bot.Transform.Position = West;
        var agent = bot.AddComponent<NavigationAgent>();
        agent.StoppingDistance = stoppingDistance;
        agent.Speed = 4f;
        Frames(1);

        Assert.True(agent.SetDestination(East));
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
        // Long enough to pick up speed and too short to arrive, so the velocity check sees the
        // agent under way.
        Frames(30);
        Assert.True(agent.Velocity.Length() > 1f);
        // At 0.02 s a frame this is 10 s, up to 40 m at speed 4, well beyond the detour of roughly
        // 16 m.
        Frames(500);

        float left = Vector3.Distance(bot.Transform.Position, East);
        // For a stopping distance of 1.5 the agent must rest between 1.2 and 1.6 m away; for 0 the
        // upper bound of 0.1 m is the one that counts.
        Assert.InRange(left, stoppingDistance - 0.3f, stoppingDistance + 0.1f);
        Assert.True(agent.RemainingDistance <= stoppingDistance + 0.1f);
        Assert.True(agent.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void AnAgentThatOnlyComputesLeavesItsTransformAlone()
    {
        TwoRooms();
        var bot = new SceneObject("Bot");
        bot.Transform.Position = West;
        var agent = bot.AddComponent<NavigationAgent>();
        // The agent goes on simulating and reports its place in NextPosition, leaving it to the
        // caller to move the object.
        agent.UpdatePosition = false;
        Frames(1);
        agent.SetDestination(East);

        Frames(50);

        // Compared exactly, since even a tiny write to the transform would break the promise.
        Assert.Equal(West, bot.Transform.Position);
        Assert.True(Vector3.Distance(agent.NextPosition, West) > 2f);
    }

    [Fact]
    public void StopHoldsTheAgentAndResumeCarriesOn()
    {
        TwoRooms();
        var bot = new SceneObject("Bot");
        bot.Transform.Position = West;
        var agent = bot.AddComponent<NavigationAgent>();
        Frames(1);
        agent.SetDestination(East);
        Frames(20);

        agent.Stop();
        // Gives the agent time to come to rest before its position is taken; from there it must
        // not move at all.
        Frames(50);
        Vector3 held = bot.Transform.Position;
        Frames(20);
        Assert.Equal(held, bot.Transform.Position);

        // No new destination is set, so moving on shows that the path outlived the stop.
        agent.Resume();
        Frames(20);
        Assert.True(Vector3.Distance(held, bot.Transform.Position) > 0.5f);
    }

    [Fact]
    public void WarpPlacesTheAgentOnTheSurfaceAndDropsItsPath()
    {
        TwoRooms();
        var bot = new SceneObject("Bot");
        var agent = bot.AddComponent<NavigationAgent>();
        Frames(1);
        agent.SetDestination(East);

        Assert.True(agent.Warp(new Vector3(-3f, 1f, 4f)));

        Assert.False(agent.HasPath);
        // The requested point is 1 m above the floor: the height is brought down to the surface
        // while x and z stay as given.
        Assert.Equal(new Vector3(-3f, 0f, 4f), bot.Transform.Position);
        // With no surface anywhere near 50 m up, the warp is refused.
        Assert.False(agent.Warp(new Vector3(0f, 50f, 0f)));
    }

    [Fact]
    public void AnAgentSentToTheUnreachablePlatformStopsBelowIt()
    {
        TwoRooms();
        var bot = new SceneObject("Bot");
        bot.Transform.Position = West;
        var agent = bot.AddComponent<NavigationAgent>();
        Frames(1);

        // A destination that can only be approached is still accepted; the partial status tells
        // the difference.
        Assert.True(agent.SetDestination(new Vector3(6f, 3f, -3f)));
        Assert.Equal(PathStatus.Partial, agent.PathStatus);
        Frames(600);

        Assert.Equal(0f, bot.Transform.Position.Y, 2);
        // Measured in the horizontal plane from the platform's centre, because the agent stays 3 m
        // below it.
        Assert.True(Vector2.Distance(new Vector2(bot.Transform.Position.X, bot.Transform.Position.Z), new Vector2(6f, -3f)) < 1.5f);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    public void RampsAreWalkableUpToTheMaximumSlope(float degrees, bool walkable)
    {
        Scenery.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 12f));
        Scenery.Ramp(footX: 0f, degrees);
        Engine.Navigation.Navigation.Bake(new NavigationSettings { MaxSlope = 45f });

        // Two metres along the slope, in the middle of the ramp's width.
        float rad = degrees * MathF.PI / 180f;
        // For 30 degrees this is about (1.73, 1, 0) and for 55 about (1.15, 1.64, 0). Both are far
        // more than 0.3 m above the floor, so the sample cannot find the floor instead.
        var onRamp = new Vector3(2f * MathF.Cos(rad), 2f * MathF.Sin(rad), 0f);
        bool found = Engine.Navigation.Navigation.SamplePosition(onRamp, out NavigationHit hit, 0.3f);

        Assert.Equal(walkable, found);
        if (walkable)
        {
            var path = new NavigationPath();
            Assert.True(Engine.Navigation.Navigation.CalculatePath(new Vector3(-5f, 0f, 0f), onRamp, Engine.Navigation.Navigation.AllAreas, path));
            Assert.Equal(PathStatus.Complete, path.Status);
            // Precision 0 rounds both heights to whole metres, a coarse check; the sampling reach
            // of 0.3 m above is the tighter bound.
            Assert.Equal(onRamp.Y, hit.Position.Y, 0);
        }
    }
}
