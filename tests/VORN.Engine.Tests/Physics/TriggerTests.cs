/*
 * Places or moves bodies in a trigger box and counts the enter, stay and exit callbacks on both
 * sides. Zone builds the trigger, MakeMover builds a body of a chosen kind, and a TriggerCounter
 * on either object records what it hears. Movers travel at 5 m/s, or 0.1 m per 0.02 s frame, so
 * frame counts translate directly into positions. Tests that need a body resting inside set its
 * Slider speed to zero before the first frame.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Tests.Support;
using PhysicsQueries = VORN.Engine.Physics.Physics;

namespace VORN.Engine.Tests.Physics;

public sealed class TriggerTests : EngineTest
{
    /// <summary>Counts the trigger callbacks its object receives.</summary>
    private sealed class TriggerCounter : Behaviour
    {
        public int Enters, Stays, Exits;
        /// <summary>
        /// Holds names rather than colliders, in the order of the enter calls.
        /// </summary>
        public readonly List<string> Partners = new();
        protected override void OnTriggerEnter(Collider other) { Enters++; Partners.Add(other.SceneObject.Name); }
        protected override void OnTriggerStay(Collider other) => Stays++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>Moves its object along +x at a fixed speed in every fixed step, through its character body if it has one.</summary>
    private sealed class Slider : Behaviour
    {
        public float Speed = 5f;
        protected override void OnFixedUpdate()
        {
            Vector3 step = new Vector3(Speed, 0f, 0f) * VORN.Engine.Timing.Time.Delta;
            // A character body is moved through its own Move; other objects have their transform
            // written directly, so the trigger must notice a body moved that way too.
            if (GetComponent<CharacterBody>() is { } body) body.Move(step);
            else Transform.Position += step;
        }
    }

    public enum MoverKind { KinematicBody, CharacterBody, DynamicBodyCarriedAlong }

    /// <summary>
    /// Covers x from -1 to 1 and y from 0 to 2; movers travel at y = 1, through its middle.
    /// </summary>
    private static SceneObject Zone() =>
        Scenery.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true).SceneObject;

    private static SceneObject MakeMover(MoverKind kind, float startX)
    {
        var o = new SceneObject("Mover");
        o.Transform.Position = new Vector3(startX, 1f, 0f);
        switch (kind)
        {
            case MoverKind.KinematicBody:
                o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
                o.AddComponent<Rigidbody>().IsKinematic = true;
                break;
            case MoverKind.CharacterBody:
                var body = o.AddComponent<CharacterBody>();
                body.Height = 1f;
                body.Radius = 0.25f;
                break;
            case MoverKind.DynamicBodyCarriedAlong:
                o.AddComponent<SphereCollider>().Radius = 0.25f;
                var rb = o.AddComponent<Rigidbody>();
                // Without this the body would drop out of the zone's height on its way.
                rb.UseGravity = false;
                // Matches the Slider's default speed, so one set of frame counts fits all kinds.
                rb.Velocity = new Vector3(5f, 0f, 0f);
                // Returns before the Slider is added, as physics carries this body. GetComponent
                // for a Slider therefore finds none on this kind.
                return o;
        }
        o.AddComponent<Slider>();
        return o;
    }

    [Theory]
    [InlineData(MoverKind.KinematicBody)]
    [InlineData(MoverKind.CharacterBody)]
    [InlineData(MoverKind.DynamicBodyCarriedAlong)]
    public void EnterAndExitFireOnceEachOnBothObjectsWhileABodyPassesThrough(MoverKind kind)
    {
        var zone = Zone().AddComponent<TriggerCounter>();
        var mover = MakeMover(kind, -4f).AddComponent<TriggerCounter>();

        Frames(30); // 3 m along: its centre at x = -1, inside
        // The body is still inside, so an exit here would mean that contact was lost between
        // steps.
        Assert.Equal((1, 0), (zone.Enters, zone.Exits));
        Assert.True(zone.Stays > 0);

        Frames(60); // 6 m further: well past the zone
        // The mover is now near x = 5, far beyond the zone's edge at x = 1.
        Assert.Equal((1, 1), (zone.Enters, zone.Exits));
        Assert.Equal((1, 1), (mover.Enters, mover.Exits));
        Assert.Equal(["Mover"], zone.Partners);
        Assert.Equal(["Zone"], mover.Partners);
        // Both sides must hear a stay in the same steps, so the totals agree.
        Assert.Equal(zone.Stays, mover.Stays);
    }

    public enum Removal { DestroyMover, DeactivateMover, DisableMoverCollider, DestroyZone }

    [Theory]
    [InlineData(Removal.DestroyMover)]
    [InlineData(Removal.DeactivateMover)]
    [InlineData(Removal.DisableMoverCollider)]
    [InlineData(Removal.DestroyZone)]
    public void ExitFiresOnceWhenOneSideGoesAwayInside(Removal removal)
    {
        SceneObject zoneObject = Zone();
        var zone = zoneObject.AddComponent<TriggerCounter>();
        SceneObject mover = MakeMover(MoverKind.KinematicBody, 0f);
        mover.GetComponent<Slider>()!.Speed = 0f;
        var moverCounter = mover.AddComponent<TriggerCounter>();
        Frames(3);
        // Confirms that the overlap has begun; without it, an exit could not be expected after the
        // removal.
        Assert.Equal(1, zone.Enters);

        switch (removal)
        {
            case Removal.DestroyMover: SceneObject.Destroy(mover); break;
            case Removal.DeactivateMover: mover.SetActive(false); break;
            case Removal.DisableMoverCollider: mover.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.DestroyZone: SceneObject.Destroy(zoneObject); break;
        }
        Frames(5);

        // Checks the side that survives: the mover when the zone is destroyed, and the zone in the
        // other cases.
        if (removal == Removal.DestroyZone)
        {
            Assert.Equal((1, 1), (moverCounter.Enters, moverCounter.Exits));
        }
        else
        {
            Assert.Equal((1, 1), (zone.Enters, zone.Exits));
        }
    }

    [Fact]
    public void ReenablingInsideEntersAgain()
    {
        var zone = Zone().AddComponent<TriggerCounter>();
        SceneObject mover = MakeMover(MoverKind.KinematicBody, 0f);
        mover.GetComponent<Slider>()!.Speed = 0f;
        Frames(2);

        mover.SetActive(false);
        Frames(2);
        mover.SetActive(true);
        Frames(2);

        // Deactivating counts as leaving and reactivating as arriving anew: two enters with one
        // exit between them.
        Assert.Equal((2, 1), (zone.Enters, zone.Exits));
    }

    [Fact]
    public void StaticCollidersAndIgnoredPairsRaiseNothing()
    {
        var zone = Zone().AddComponent<TriggerCounter>();
        // Overlaps the zone, but neither has a body, so the pair must stay silent.
        Scenery.Box("Pillar", new Vector3(0f, 1f, 0f), new Vector3(0.5f, 3f, 0.5f));
        SceneObject mover = MakeMover(MoverKind.KinematicBody, 0f);
        mover.GetComponent<Slider>()!.Speed = 0f;
        // Set before the first frame, so the overlapping mover never gets a chance to enter.
        PhysicsQueries.IgnoreCollision(mover.GetComponent<BoxCollider>()!, zone.GetComponent<BoxCollider>()!);

        Frames(5);

        Assert.Equal(0, zone.Enters);
    }

    [Fact]
    public void DisabledBehavioursHearNothingButTheOthersDo()
    {
        SceneObject zoneObject = Zone();
        var deaf = zoneObject.AddComponent<TriggerCounter>();
        var listening = zoneObject.AddComponent<TriggerCounter>();
        // Both counters sit on one object, which shows that the callback is filtered per
        // behaviour, not per object.
        deaf.Enabled = false;
        MakeMover(MoverKind.KinematicBody, 0f).GetComponent<Slider>()!.Speed = 0f;

        Frames(3);

        Assert.Equal(0, deaf.Enters);
        Assert.Equal(1, listening.Enters);
    }

    [Fact]
    public void AColliderOnAChildOfABodyAlsoReportsToTheBodysObject()
    {
        var zone = Zone().AddComponent<TriggerCounter>();
        var root = new SceneObject("Mover");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        var rootCounter = root.AddComponent<TriggerCounter>();
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(root.Transform);
        hand.Transform.LocalPosition = new Vector3(0.2f, 0f, 0f);
        var handCounter = hand.AddComponent<TriggerCounter>();
        hand.AddComponent<SphereCollider>().Radius = 0.1f;
        // The body is on the root while the only collider is on the hand, so both objects have a
        // claim to the callback.
        root.AddComponent<Rigidbody>().IsKinematic = true;

        Frames(3);

        // The zone hears one enter for the one collider, even though two objects are told on the
        // other side.
        Assert.Equal((1, 1, 1), (zone.Enters, rootCounter.Enters, handCounter.Enters));
        // The partner named is the object that carries the collider, not the one that carries the
        // body.
        Assert.Equal(["Hand"], zone.Partners);
    }
}
