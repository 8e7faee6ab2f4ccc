/*
 * Lets dynamic and kinematic bodies run for a set number of frames and checks where they end up,
 * how fast they move and which collision callbacks arrive. Each scene is set up first and then
 * advanced with Frames, at 0.02 s a frame, so 50 frames make one second. Expected values come from
 * simple mechanics under normal gravity, with ranges wide enough to allow for stepwise
 * integration.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Tests.Support;
using PhysicsQueries = VORN.Engine.Physics.Physics;

namespace VORN.Engine.Tests.Physics;

public sealed class RigidbodyTests : EngineTest
{
    /// <summary>
    /// Keeps the whole Collision for enters, so contacts and velocity can be examined after the
    /// run; stays and exits are only counted.
    /// </summary>
    private sealed class CollisionLog : Behaviour
    {
        public readonly List<Collision> Enters = new();
        public int Stays, Exits;
        protected override void OnCollisionEnter(Collision collision) => Enters.Add(collision);
        protected override void OnCollisionStay(Collision collision) => Stays++;
        protected override void OnCollisionExit(Collision collision) => Exits++;
    }

    /// <summary>
    /// Returns the body rather than the object; tests reach the collider through GetComponent.
    /// </summary>
    private static Rigidbody Ball(Vector3 position, float radius = 0.25f)
    {
        var o = new SceneObject("Ball");
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o.AddComponent<Rigidbody>();
    }

    [Fact]
    public void ABodyFallsLandsOnTheFloorAndGoesToSleep()
    {
        Scenery.Floor();
        Rigidbody ball = Ball(new Vector3(0f, 3f, 0f));

        Frames(15); // 0.3 s: about 0.44 m fallen
        Assert.InRange(ball.Transform.Position.Y, 2.4f, 2.7f);
        // After 0.3 s of free fall the speed is about 2.9 m/s downward.
        Assert.True(ball.Velocity.Y < -2f);

        Frames(300);
        // At rest the centre is one radius above the floor's top at y = 0.
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1);
        Assert.True(ball.IsSleeping);
    }

    [Fact]
    public void ACollisionOnImpactReachesBothObjectsWithTheContactOnTheFloor()
    {
        var floorLog = Scenery.Floor().SceneObject.AddComponent<CollisionLog>();
        Rigidbody ball = Ball(new Vector3(1f, 2f, 0f));
        var ballLog = ball.SceneObject.AddComponent<CollisionLog>();

        Frames(100);

        // Exactly one enter in 100 frames, so resting or settling on the floor must not count as a
        // new impact.
        Collision impact = Assert.Single(ballLog.Enters);
        Assert.Equal("Floor", impact.SceneObject.Name);
        ContactPoint contact = impact.Contacts[0];
        Assert.Equal(0f, contact.Point.Y, 1);
        Assert.Equal(1f, contact.Point.X, 1);
        Assert.True(contact.Normal.Y > 0.9f, $"normal seen by the ball should point up, was {contact.Normal}");
        // Relative velocity is seen from the receiver. A drop of 1.75 m gives about 5.9 m/s,
        // positive for the ball because the floor seems to rise towards it.
        Assert.True(impact.RelativeVelocity.Y > 3f, $"the floor approaches the falling ball, was {impact.RelativeVelocity}");

        Collision seenByFloor = Assert.Single(floorLog.Enters);
        Assert.Same(ball.GetComponent<SphereCollider>(), seenByFloor.Collider);
        // The same contact with the normal reversed: each side gets it pointing towards itself.
        Assert.True(seenByFloor.Contacts[0].Normal.Y < -0.9f);

        // The survivor must still hear an exit when its partner is destroyed rather than moved
        // away.
        SceneObject.Destroy(ball.SceneObject);
        Frames(1);
        Assert.Equal(1, floorLog.Exits);
    }

    /// <summary>
    /// With a push of 5 and mass 2: Impulse gives 5 / 2 = 2.5 and VelocityChange ignores mass.
    /// Force and Acceleration act over one 0.02 s step, giving 5 / 2 * 0.02 = 0.05 and 5 * 0.02 =
    /// 0.1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 2.5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 5f)]
    [InlineData(ForceMode.Force, 2f, 0.05f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.1f)]
    public void ForcesChangeVelocityByTheirMode(ForceMode mode, float mass, float expectedSpeed)
    {
        Rigidbody ball = Ball(Vector3.Zero);
        ball.UseGravity = false;
        ball.Mass = mass;
        Frames(1);

        ball.AddForce(new Vector3(5f, 0f, 0f), mode);

        // Read with no frame after AddForce, so the velocity must change at once.
        Assert.Equal(expectedSpeed, ball.Velocity.X, 3);
    }

    [Fact]
    public void DragSlowsABodyDown()
    {
        Rigidbody free = Ball(Vector3.Zero);
        Rigidbody dragged = Ball(new Vector3(0f, 0f, 5f));
        foreach (Rigidbody rb in new[] { free, dragged })
        {
            rb.UseGravity = false;
            rb.Velocity = new Vector3(4f, 0f, 0f);
        }
        dragged.Drag = 2f;

        Frames(50);

        Assert.Equal(4f, free.Velocity.X, 2);
        // Drag of 2 over one second leaves about 4 * e^-2 = 0.54.
        Assert.InRange(dragged.Velocity.X, 0.3f, 1f);
        Assert.True(dragged.Transform.Position.X < free.Transform.Position.X);
    }

    [Fact]
    public void IgnoredPairsPassThroughEachOther()
    {
        BoxCollider floor = Scenery.Floor();
        Rigidbody ball = Ball(new Vector3(0f, 1f, 0f));
        PhysicsQueries.IgnoreCollision(ball.GetComponent<SphereCollider>()!, floor);

        Frames(50);

        // One second of free fall from y = 1 ends near -3.9, below the floor's underside at -1.
        Assert.True(ball.Transform.Position.Y < -1f);
    }

    [Fact]
    public void TeleportingTheTransformMovesTheBody()
    {
        Scenery.Floor();
        Rigidbody ball = Ball(new Vector3(0f, 0.25f, 0f));
        Frames(200);
        Assert.True(ball.IsSleeping);

        // The body is asleep here, so writing the transform must also wake it. It then falls about
        // 0.2 m in 10 frames; the upper limit of 1.99 proves that it did.
        ball.Transform.Position = new Vector3(3f, 2f, 0f);
        Frames(10);

        Assert.Equal(3f, ball.Transform.Position.X, 2);
        Assert.InRange(ball.Transform.Position.Y, 1f, 1.99f);
    }

    [Fact]
    public void ChildCollidersMakeOneCompoundBody()
    {
        Scenery.Floor();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 2f, 0f);
        foreach (float x in new[] { -1f, 1f })
        {
            var foot = new SceneObject("Foot");
            foot.Transform.SetParent(crate.Transform);
            foot.Transform.LocalPosition = new Vector3(x, -0.5f, 0f);
            foot.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 0.5f);
        }
        // Added to the parent, which has no collider of its own; the feet on the children supply
        // the shape.
        var body = crate.AddComponent<Rigidbody>();

        Frames(200);

        // Each foot reaches 1 below the crate's origin (-0.5 less half its height), so the crate
        // rests at y = 1.
        Assert.Equal(1f, body.Transform.Position.Y, 1);
        Assert.True(PhysicsQueries.Raycast(new Vector3(1f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(crate.Transform, hit.Root);
    }

    [Fact]
    public void AKinematicBodyMovedIntoADynamicOneShovesItAndIsNotShovedBack()
    {
        Scenery.Floor();
        Rigidbody ball = Ball(new Vector3(0f, 0.25f, 0f));
        var pusher = new SceneObject("Pusher");
        pusher.Transform.Position = new Vector3(-2f, 0.5f, 0f);
        pusher.AddComponent<BoxCollider>();
        var kinematic = pusher.AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        Frames(5);

        for (int i = 0; i < 60; i++)
        {
            // Each target builds on the current position, so the previous move must have been
            // carried out. Sixty steps of 0.05 take the pusher from x = -2 to exactly 1.
            kinematic.MovePosition(pusher.Transform.Position + new Vector3(0.05f, 0f, 0f));
            Frames(1);
        }

        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        // The pusher's front face ends at x = 1.5, so a ball that was not shoved could not be
        // here.
        Assert.True(ball.Transform.Position.X > 1.3f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void ABodyWithoutCollidersStillFalls()
    {
        var o = new SceneObject("Loose");
        o.Transform.Position = new Vector3(0f, 10f, 0f);
        o.AddComponent<Rigidbody>();

        Frames(50); // one second: about 4.9 m

        // 10 less about 4.9 leaves roughly 5.1.
        Assert.InRange(o.Transform.Position.Y, 4.5f, 5.5f);
    }
}
