/*
 * Checks how a character body moves against steps, walls, ramps, ceilings and loose bodies. A
 * helper places the body with a small controller behaviour beside it; the test sets a walking
 * velocity, and the controller turns it into one Move call per fixed step. Frames last 0.02 s by
 * default, so distances follow from speed times frames, and the tests compare them with where the
 * obstacle should have stopped the body.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Tests.Support;
using VORN.Engine.Timing;
using PhysicsQueries = VORN.Engine.Physics.Physics;

namespace VORN.Engine.Tests.Physics;

public sealed class CharacterBodyTests : EngineTest
{
    /// <summary>Drives a character body like a first-person controller: a walking velocity, gravity, a stick-to-ground pull.</summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 Walk;
        public float VerticalSpeed;
        /// <summary>
        /// Gets one entry per fixed step, so an index into the list is also a step count.
        /// </summary>
        public readonly List<bool> Grounded = new();
        public CharacterBody Body = null!;

        /// <summary>
        /// Looks the body up once on waking, so the body must be added to the object before this
        /// behaviour is.
        /// </summary>
        protected override void OnWake() => Body = GetComponent<CharacterBody>()!;

        protected override void OnFixedUpdate()
        {
            float dt = Time.Delta;
            // IsGrounded still holds the result of the previous Move here. On the ground a steady
            // -2 keeps pressing the body down so that the next Move meets the floor again; in the
            // air the speed builds up by 9.81 per second.
            VerticalSpeed = Body.IsGrounded ? -2f : VerticalSpeed - 9.81f * dt;
            Body.Move((Walk + Vector3.UnitY * VerticalSpeed) * dt);
            Grounded.Add(Body.IsGrounded);
        }
    }

    /// <summary>A standard 2 m tall, 0.5 m radius body standing with its feet on y = 0 at <paramref name="feet"/>.</summary>
    private static Walker Character(Vector3 feet, float stepOffset = 0.4f, float slopeLimit = 45f)
    {
        var o = new SceneObject("Player") { Tag = "Player" };
        // Half the height of 2 m plus a gap of 0.02 m, so the body starts just clear of the floor
        // and not inside it.
        o.Transform.Position = feet + new Vector3(0f, 1.02f, 0f);
        var body = o.AddComponent<CharacterBody>();
        body.StepOffset = stepOffset;
        body.SlopeLimit = slopeLimit;
        return o.AddComponent<Walker>();
    }

    /// <summary>
    /// Subtracts half the standing height, so it is right for a 2 m body centred on its transform
    /// and not for a crouched one.
    /// </summary>
    private static float Feet(Walker w) => w.Transform.Position.Y - 1f;

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void WalksUpStepsNoHigherThanItsStepOffset(float stepHeight, bool climbs)
    {
        Scenery.Floor();
        // The step spans x = 1 to 5 with its top at stepHeight. At 2 m/s for 2 s the walker would
        // get from -1 to about 3, well onto it.
        Scenery.Box("Step", new Vector3(3f, stepHeight / 2f, 0f), new Vector3(4f, stepHeight, 6f));
        Walker walker = Character(new Vector3(-1f, 0f, 0f));
        walker.Walk = new Vector3(2f, 0f, 0f);

        Frames(100);

        if (climbs)
        {
            Assert.Equal(stepHeight, Feet(walker), 1);
            Assert.True(walker.Transform.Position.X > 2f);
        }
        else
        {
            Assert.Equal(0f, Feet(walker), 1);
            Assert.InRange(walker.Transform.Position.X, 0.4f, 0.5f); // stopped by the step's face at x = 1
        }
        Assert.True(walker.Body.IsGrounded);
    }

    [Fact]
    public void SlidesAlongAWallItRunsIntoAtFortyFiveDegrees()
    {
        Scenery.Floor();
        Scenery.Box("Wall", new Vector3(2f, 1.5f, 0f), new Vector3(1f, 3f, 30f)); // face at x = 1.5
        Walker walker = Character(Vector3.Zero);
        walker.Walk = Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 3f;

        Frames(100); // 2 s: 4.24 m along each axis if nothing stopped it

        Vector3 p = walker.Transform.Position;
        // The wall's face at 1.5 less the radius of 0.5 stops X at 1.0, while Z covers nearly its
        // full 4.24 m: the wall takes away the motion into it and leaves the rest.
        Assert.InRange(p.X, 0.95f, 1.0f);
        Assert.InRange(p.Z, 3.9f, 4.3f);
        Assert.True((walker.Body.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(60f, false)]
    [InlineData(50f, false)]
    [InlineData(30f, true)]
    public void ClimbsOnlyRampsWithinTheSlopeLimit(float degrees, bool climbs)
    {
        Scenery.Floor();
        // The foot is 2 m ahead of the start and the walk could cover 9 m, so a climbable ramp
        // leaves ample time to rise above 2 m.
        Scenery.Ramp(footX: 1f, degrees);
        Walker walker = Character(new Vector3(-1f, 0f, 0f), slopeLimit: 45f);
        walker.Walk = new Vector3(3f, 0f, 0f);

        Frames(150);

        if (climbs) Assert.True(Feet(walker) > 2f, $"feet at {Feet(walker)}");
        else
        {
            // A little height is allowed, just over the step offset of 0.4 m, because the body may
            // ride up at the foot before the slope holds it.
            Assert.True(Feet(walker) < 0.45f, $"feet at {Feet(walker)}");
            Assert.True(walker.Transform.Position.X < 1.6f, $"x at {walker.Transform.Position.X}");
        }
    }

    [Fact]
    public void FallsAndLandsWithGroundedGoingFalseThenTrue()
    {
        Scenery.Floor();
        Walker walker = Character(new Vector3(0f, 3f, 0f));

        Frames(100);

        // IndexOf gives -1 if the body never lands, which fails the next check as well.
        int landing = walker.Grounded.IndexOf(true);
        Assert.True(landing > 10, $"landed after {landing} steps");     // 3 m takes about 0.78 s = 39 steps
        // Together with the next line this allows a single change from false to true, so a flicker
        // while falling or after landing fails.
        Assert.All(walker.Grounded.Take(landing), g => Assert.False(g));
        Assert.All(walker.Grounded.Skip(landing), g => Assert.True(g));
        Assert.Equal(0f, Feet(walker), 1);
        Assert.True((walker.Body.CollisionFlags & CollisionFlags.Below) != 0);
    }

    [Fact]
    public void CrouchesAndStandsWithoutFallingThroughTheFloor()
    {
        Scenery.Floor();
        Walker walker = Character(Vector3.Zero);
        Frames(10);
        float standing = walker.Transform.Position.Y;

        // Height and centre change together so that the feet stay put: the bottom is at -0.3 - 0.7
        // = -1 from the transform, the same as 0 - 1 when standing.
        walker.Body.Height = 1.4f;
        walker.Body.Center = new Vector3(0f, -0.3f, 0f);
        walker.Walk = new Vector3(1f, 0f, 0f);
        Frames(50);

        Assert.Equal(standing, walker.Transform.Position.Y, 2);
        Assert.True(walker.Body.IsGrounded);
        // The crouched capsule now ends 1.4 m up: a ray at 1.6 m passes over it.
        Assert.False(PhysicsQueries.Raycast(new Vector3(-5f, 1.6f, 0f), Vector3.UnitX, out _, 20f));
        Assert.True(PhysicsQueries.Raycast(new Vector3(-5f, 1.2f, 0f), Vector3.UnitX, out _, 20f));

        // Both values are set before another step runs, so the shape in between, which reaches 0.3
        // m below the feet, is not moved.
        walker.Body.Height = 2f;
        walker.Body.Center = Vector3.Zero;
        Frames(20);
        Assert.Equal(standing, walker.Transform.Position.Y, 2);
        Assert.True(walker.Body.IsGrounded);
    }

    [Fact]
    public void HitsItsHeadOnACeilingAndKeepsItsVelocity()
    {
        Scenery.Floor();
        Scenery.Box("Ceiling", new Vector3(0f, 3f, 0f), new Vector3(10f, 1f, 10f)); // underside at 2.5
        Walker walker = Character(Vector3.Zero);
        Frames(5);

        // Calls Move directly, outside the controller's step, to look at the flags of this one
        // move. The head is about 2 m up and the ceiling at 2.5, so roughly half of the requested
        // metre is possible.
        CollisionFlags flags = walker.Body.Move(new Vector3(0f, 1f, 0f));

        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.InRange(walker.Transform.Position.Y, 1.4f, 1.5f);
        Assert.Equal(new Vector3(0f, walker.Body.Velocity.Y, 0f), walker.Body.Velocity);
        // Being blocked must not zero the upward speed; half a metre in one step of 0.02 s would
        // be about 25 m/s, so 10 leaves plenty of room.
        Assert.True(walker.Body.Velocity.Y > 10f, $"velocity {walker.Body.Velocity}");
    }

    [Fact]
    public void PushesNothingUnlessAskedAndNoBodyPushesIt()
    {
        Scenery.Floor();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(1.6f, 0.5f, 0f);
        crate.AddComponent<BoxCollider>();
        var crateBody = crate.AddComponent<Rigidbody>();
        Walker walker = Character(Vector3.Zero);
        Frames(20);
        walker.Walk = new Vector3(2f, 0f, 0f);
        Frames(30);
        Assert.Equal(1.6f, crate.Transform.Position.X, 2);
        // With a radius of 0.5 the walker's front is at 1.0 to 1.1, held up by a crate that has
        // not moved.
        Assert.InRange(walker.Transform.Position.X, 0.5f, 0.6f);

        // The walker is already pressed against the crate and still walking, so this setting is
        // the one thing that changes.
        walker.Body.PushStrength = 5f;
        Frames(30);
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position.X}");

        // A body thrown at a standing character bounces off nothing and leaves it where it was.
        walker.Walk = Vector3.Zero;
        walker.Body.PushStrength = 0f;
        Frames(10);
        Vector3 before = walker.Transform.Position;
        // Reuses the crate as a projectile from 3 m away; at 10 m/s the 30 frames could carry it 6
        // m, enough to reach the walker.
        crateBody.Transform.Position = walker.Transform.Position + new Vector3(-3f, 0f, 0f);
        crateBody.Velocity = new Vector3(10f, 0f, 0f);
        Frames(30);
        Assert.Equal(before.X, walker.Transform.Position.X, 2);
        Assert.Equal(before.Z, walker.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(false, 1f)]   // blocked by the wall's face at x = 1.5
    [InlineData(true, 4f)]    // the pair is ignored: straight through
    public void IgnoredCollidersDoNotBlockTheBody(bool ignore, float expectedX)
    {
        Scenery.Floor();
        BoxCollider wall = Scenery.Box("Wall", new Vector3(2f, 1.5f, 0f), new Vector3(1f, 3f, 10f));
        Walker walker = Character(Vector3.Zero);
        // The exemption covers this pair, so the walker still stands on the floor. Unhindered, 2
        // m/s for 2 s brings it to x = 4, past the wall's far side at 2.5.
        if (ignore) PhysicsQueries.IgnoreCollision(walker.Body, wall);
        walker.Walk = new Vector3(2f, 0f, 0f);

        Frames(100);

        Assert.Equal(expectedX, walker.Transform.Position.X, 1);
    }

    [Fact]
    public void ABodyMovingIntoItShovesItWhenAllowed()
    {
        Scenery.Floor();
        Walker walker = Character(Vector3.Zero);
        // Has to be switched on; the previous scene of a thrown crate shows a body that holds its
        // ground without it.
        walker.Body.PushedByBodies = true;
        Frames(10);
        var ball = new SceneObject("Ball");
        // The ball's front is at -0.4 and the character's side at -0.5, so they touch from the
        // start and the push begins without a flight.
        ball.Transform.Position = new Vector3(-0.7f, 1f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        var body = ball.AddComponent<Rigidbody>();
        // Without gravity the ball keeps level with the middle of the character.
        body.UseGravity = false;
        body.Mass = 50f;
        body.Velocity = new Vector3(2f, 0f, 0f);

        Frames(25);

        // The walking velocity was left at zero, so movement along X can come from the ball alone.
        Assert.True(walker.Transform.Position.X > 0.3f, $"character at {walker.Transform.Position}");
    }
}
