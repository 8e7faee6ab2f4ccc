/*
 * Runs a spawned local player through walking, weapon weight, crouching, jumping, falling,
 * climbing, the jump pad and aiming, and checks what the controller reports and where the body
 * ends up. A typical test calls the inherited Spawn, holds or taps scripted keys, lets frames pass
 * with Step, Seconds or StepUntil, then reads the controller. A key moves the body no sooner than
 * the frames that follow it. Input and the event handler are static and shared, so the class
 * belongs to the engine's test collection, whose tests run one after another.
 */
using System.Numerics;
using VORN.Engine.Devices;
using VORN.Engine.Physics;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.PlayerCharacter;

/// <summary>The local player's body on the test course, driven by scripted keys.</summary>
[Collection(EngineCollection.Name)]
public sealed class ControllerTests : PlayerCourse
{
    /// <summary>
    /// Height is left out, so a body that settles or sinks a little does not count as having
    /// walked.
    /// </summary>
    private static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void TheOwnCharacterTakesTheLocalRoleAndSettlesOnTheGround()
    {
        var me = Spawn(Start);
        var settings = me.GetComponent<kx_PlayerSettings>()!;
        Assert.True(settings.IsLocal);
        Assert.Equal(("Ann", kx_PlayerSettings.LocalTag), (me.SceneObject.Name, me.SceneObject.Tag));
        Assert.True(me.isGrounded);
        Assert.Equal(0f, Feet(me), 1);
        Assert.False(settings.RemoteObjects!.ActiveSelf);
        Assert.True(settings.PlayerCamera!.IsActiveAndEnabled);
        Assert.True(Input.CursorLocked);
    }

    /// <summary>
    /// Sideways and backward movement still reports Idle, even with Shift held, so the last two
    /// rows pair that state with a walking distance. Shift speeds up the forward row alone: 8 less
    /// the rifle's 2 gives about 6 m in the second.
    /// </summary>
    public static TheoryData<KeyCode[], PlayerState, float, float> Gaits => new()
    {
        // keys held, state, least and most metres covered in one second (rifle in hand: weight 2)
        { [KeyCode.W], PlayerState.Walking, 2.0f, 2.6f },
        { [KeyCode.W, KeyCode.LeftShift], PlayerState.Running, 5.0f, 6.1f },
        { [KeyCode.D], PlayerState.Idle, 2.0f, 2.6f },
        { [KeyCode.S, KeyCode.LeftShift], PlayerState.Idle, 2.0f, 2.6f },
    };

    [Theory]
    [MemberData(nameof(Gaits))]
    public void InputSetsTheGaitAndTheSpeedLessTheWeaponsWeight(KeyCode[] keys, PlayerState state, float least, float most)
    {
        var me = Spawn(Start);
        // The number is an index into the course's AllWeapons, so 1 picks the rifle and its weight
        // of 2.
        kx_EventHandler.ChangeWeaponEvent(1);
        Assert.Equal(2, me.WeaponWeight);
        foreach (var key in keys) Keys.Hold(key);
        Seconds(0.6f); // the axes ramp up
        // Measuring starts after the ramp. Counting the slower first 0.6 s would pull the distance
        // under the lower bound.
        Vector3 from = me.Transform.Position;
        Seconds(1f);
        Assert.Equal(state, me.State);
        Assert.InRange(Horizontal(from, me.Transform.Position), least, most);
    }

    [Fact]
    public void AHeavyWeaponSlowsToTheFloorSpeedAndALightOneKeepsTheFullSpeed()
    {
        var me = Spawn(Start);
        Keys.Hold(KeyCode.W);
        Keys.Hold(KeyCode.LeftShift);
        kx_EventHandler.ChangeWeaponEvent(2);
        Seconds(0.6f);
        Vector3 from = me.Transform.Position;
        Seconds(1f);
        // Running at 8 less the minigun's 7 would leave 1, so the floor of 2 applies, and the
        // distance check below confirms that the body really moves at that speed.
        Assert.Equal((7, 2f), (me.WeaponWeight, me._speed));
        Assert.InRange(Horizontal(from, me.Transform.Position), 1.8f, 2.2f);

        kx_EventHandler.ChangeWeaponEvent(0);
        Seconds(0.2f);
        Assert.Equal((0, 8f), (me.WeaponWeight, me._speed));
        // Index 99 lies past the three weapons of the course. The event has to cope with it and
        // leave a weight of 0 instead of failing on the lookup.
        kx_EventHandler.ChangeWeaponEvent(99);
        Assert.Equal(0, me.WeaponWeight);
    }

    /// <summary>
    /// Base speed, weight and the expected result of base less weight, held between 2 and 10. For
    /// example 4.5 - 1 = 3.5 passes through, 2.5 - 3 = -0.5 is raised to 2, and 14 - 1 = 13 is cut
    /// to 10.
    /// </summary>
    public static TheoryData<float, int, float> SpeedClamps => new()
    {
        { 4.5f, 1, 3.5f },
        { 8f, 0, 8f },
        { 8f, 7, 2f },
        { 2.5f, 3, 2f },
        { 14f, 1, 10f },
        { 0f, 0, 2f },
    };

    [Theory]
    [MemberData(nameof(SpeedClamps))]
    public void TheSpeedStaysWithinTwoAndTen(float baseSpeed, int weight, float expected) =>
        Assert.Equal(expected, kx_FirstPersonController.ClampSpeed(baseSpeed, weight));

    [Fact]
    public void BeforeTheMatchClockRunsThePlayerCannotMove()
    {
        // Spawn leaves out the match start event here, so the test can raise it itself further
        // down and compare the same held key before and after.
        var me = Spawn(Start, controllable: false);
        Keys.Hold(KeyCode.W);
        Seconds(1f);
        Assert.Equal((false, 0f), (me.isControlable, me._speed));
        Assert.True(Horizontal(Start, me.Transform.Position) < 0.05f);
        kx_EventHandler.CallOnMatchStart();
        Seconds(1f);
        Assert.True(Horizontal(Start, me.Transform.Position) > 1f);
    }

    [Fact]
    public void HoldingCCrouchesTheBodyAndCameraAndReleasingStands()
    {
        var me = Spawn(Start);
        float eye = me.CameraRoot!.LocalPosition.Y;
        var body = me.GetComponent<CharacterBody>()!;
        var changes = new List<bool>();
        // Subscribed after the spawn, so the list holds just the changes that the C key causes.
        // The final comparison with true, false also shows that holding the key for many frames
        // raises the event once.
        me.CrouchChanged += changes.Add;

        Keys.Hold(KeyCode.C);
        Seconds(1f);
        Assert.Equal((PlayerState.Crouching, true), (me.State, me.Crounching));
        Assert.Equal((kx_FirstPersonController.CrouchedHeight, kx_FirstPersonController.CrouchedCenter), (body.Height, body.Center));
        Assert.Equal(kx_FirstPersonController.CrouchedCameraHeight, me.CameraRoot.LocalPosition.Y, 2);

        // A jump must be refused while crouched. Taking off at 6 m/s against about 19.6 m/s² would
        // keep the body in the air for some 0.61 s, so a jump that slipped through would still
        // show as not grounded after 0.5 s.
        Keys.Tap(KeyCode.Space);
        Seconds(0.5f);
        Assert.True(me.isGrounded);
        Assert.Equal(PlayerState.Crouching, me.State);

        Keys.Release(KeyCode.C);
        Seconds(1f);
        Assert.Equal((PlayerState.Idle, kx_FirstPersonController.StandingHeight, Vector3.Zero), (me.State, body.Height, body.Center));
        // The eye height was read before crouching, so this proves that the camera returns to
        // where it began and not merely to some higher place.
        Assert.Equal(eye, me.CameraRoot.LocalPosition.Y, 2);
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void WithoutHoldToCrouchTheKeyToggles()
    {
        var me = Spawn(Start);
        me.KeepToCrouch = false;
        // A tap is enough in this mode. The second wait without any key shows that the crouch
        // outlasts the release, and the next tap ends it.
        Keys.Tap(KeyCode.C);
        Seconds(0.3f);
        Assert.True(me.Crounching);
        Seconds(0.3f);
        Assert.True(me.Crounching);
        Keys.Tap(KeyCode.C);
        Seconds(0.3f);
        Assert.False(me.Crounching);
    }

    [Fact]
    public void AJumpRisesAndLandsAndASecondPressWithinTheMinimumRateIsIgnored()
    {
        var me = Spawn(Start);
        float ground = me.Transform.Position.Y;
        Seconds(1f); // more than the jump rate since the set-up
        Keys.Tap(KeyCode.Space);
        Step(3);
        Assert.Equal(PlayerState.Jumping, me.State);
        float peak = ground;
        int landings = 0;
        // A landing is counted on the change from airborne to grounded. Starting at false is right
        // because the jump is already under way after the three steps above.
        bool wasGrounded = false;
        // These 100 frames cover 2 s. The second press comes at about 0.76 s counting the three
        // earlier frames, when the first jump of roughly 0.61 s is over, so being grounded does
        // not block it and the minimum rate has to.
        for (int i = 0; i < 100; i++)
        {
            if (i == 35) Keys.Tap(KeyCode.Space); // 0.7 s after the jump: under the 0.82 s rate
            Step();
            peak = MathF.Max(peak, me.Transform.Position.Y);
            if (me.isGrounded && !wasGrounded) landings++;
            wasGrounded = me.isGrounded;
        }
        // Take-off 6 m/s against doubled gravity: about 0.9 m.
        Assert.InRange(peak - ground, 0.7f, 1.1f);
        Assert.Equal(1, landings);
        Assert.Equal(PlayerState.Idle, me.State);
        Assert.Equal(ground, me.Transform.Position.Y, 1);
    }

    [Fact]
    public void AFallFromTheTowerHurtsByItsHeight()
    {
        var me = Spawn(TowerEdge, yaw: 90f);
        var health = me.GetComponent<kx_PlayerHealthManager>()!;
        Seconds(3.2f); // spawn protection ends
        Assert.Equal(100f, health.health);

        Keys.Hold(KeyCode.W);
        // The key is released as soon as the ground is lost, and the landing is awaited
        // separately, since isGrounded is true at the start and would end a single wait at once.
        StepUntil(() => !me.isGrounded, "walks off the edge");
        Keys.Release(KeyCode.W);
        StepUntil(() => me.isGrounded, "lands");
        Net.WaitFor(() => health.health < 100f, "the fall damage comes back from the room", () => Step());
        // 10 m of 25 m is 40 damage, less the few decimetres the body sinks over the rim before it leaves the ground.
        Assert.InRange(100f - health.health, 37f, 40.5f);
        // A fall names the falling player as the one who gave the damage.
        Assert.Equal("Ann", health.lastDamageGiverActor);
    }

    [Fact]
    public void ADropUnderTheSafeHeightDoesNoDamage()
    {
        // The block is 2 m high, which is below the safe fall distance, so the landing itself must
        // cost nothing.
        var me = Spawn(new Vector3(-24f, BlockTop + 1.1f, -20f), yaw: 90f);
        var health = me.GetComponent<kx_PlayerHealthManager>()!;
        Seconds(3.2f);
        Keys.Hold(KeyCode.W);
        StepUntil(() => !me.isGrounded, "walks off the block");
        StepUntil(() => me.isGrounded, "lands");
        // There is no event to wait for when no damage is expected. The room gets time to deliver
        // a message, so that a late one would still show in the health read below.
        Net.Settle(200, () => Step());
        Assert.Equal(100f, health.health);
    }

    [Fact]
    public void TheLadderCarriesTheClimberUpAndOffAtTheTop()
    {
        // Starts 4 m in front of the ladder's foot, in line with it, so that walking straight
        // ahead leads into it.
        var me = Spawn(LadderFoot + new Vector3(0f, 1.1f, -4f));
        Keys.Hold(KeyCode.W);
        StepUntil(() => me.isClimbing, "enters the ladder at the bottom");
        Assert.Equal(PlayerState.Climbing, me.State);
        Assert.True(me.LadderButtonShown);
        // Both flags have to clear: isClimbing can end while IsOnLadderMove is still carrying the
        // body, and a check at that moment would find it short of the platform.
        StepUntil(() => !me.isClimbing && !me.IsOnLadderMove, "climbs to the top and steps off", 600);
        Keys.Release(KeyCode.W);
        Seconds(0.5f);
        Assert.Equal(PlayerState.Idle, me.State);
        Assert.True(me.isGrounded);
        // Precision 0 rounds both sides to whole metres, so small differences in how the body
        // stands on the platform do not matter.
        Assert.Equal(PlatformTop, Feet(me), 0);
        Assert.True(me.Transform.Position.Z > LadderFoot.Z, "stands on the platform behind the ladder");
    }

    [Fact]
    public void JumpingOffTheLadderThrowsTheClimberBackAndTheLadderIgnoresHimForAMoment()
    {
        var me = Spawn(LadderFoot + new Vector3(0f, 1.1f, -4f));
        Keys.Hold(KeyCode.W);
        StepUntil(() => me.isClimbing, "enters the ladder");
        Seconds(1.6f); // carried to the foot of the ladder first, then up, not yet to the top
        float climbed = Feet(me);
        Assert.True(me.isClimbing && climbed > 0.8f, $"climbing at {climbed}");
        // Forward is let go before the jump, otherwise it would push the thrown body back towards
        // the ladder and spoil the distance check.
        Keys.Release(KeyCode.W);
        Keys.Hold(KeyCode.Space);
        StepUntil(() => !me.isClimbing, "jumps off");
        Keys.Release(KeyCode.Space);
        StepUntil(() => me.isGrounded, "lands after the jump");
        // The ladder's foot is at z = 14 and is approached from smaller z, so the body must land
        // at less than 13.4.
        Assert.True(me.Transform.Position.Z < LadderFoot.Z - 0.6f, "thrown away from the ladder's face");

        // Straight back in: within 1.5 s the ladder is not taken again.
        Keys.Hold(KeyCode.W);
        Seconds(0.6f);
        Assert.False(me.isClimbing);
    }

    [Fact]
    public void TheJumpPadThrowsTheLocalPlayerHigh()
    {
        var me = Spawn(PadCentre + new Vector3(0f, 1.1f, -4f));
        // Read before walking, while the body stands on flat ground, so the rise below is measured
        // from there and not from the pad's surface.
        float ground = me.Transform.Position.Y;
        Keys.Hold(KeyCode.W);
        StepUntil(() => me.State == PlayerState.Jumping, "the pad throws");
        Keys.Release(KeyCode.W);
        float peak = ground;
        // 80 frames are 1.6 s. A throw at 14 m/s against about 19.6 m/s² peaks after some 0.7 s,
        // so the top lies well inside the loop.
        for (int i = 0; i < 80; i++)
        {
            Step();
            peak = MathF.Max(peak, me.Transform.Position.Y);
        }
        // 14 m/s against doubled gravity: about 5 m, far above a plain jump.
        Assert.InRange(peak - ground, 4f, 5.6f);
    }

    [Fact]
    public void TheJumpPadIgnoresBodiesNotTaggedAsTheLocalPlayer()
    {
        var me = Spawn(PadCentre + new Vector3(0f, 1.1f, -4f));
        // Changed after the spawn, so the body keeps its local role and still obeys the keys. The
        // tag is the one thing that differs from the test above.
        me.SceneObject.Tag = kx_PlayerSettings.RemoteTag;
        Keys.Hold(KeyCode.W);
        Seconds(2.5f);
        // Without this check the test would also pass for a body that stopped before reaching the
        // pad.
        Assert.True(me.Transform.Position.Z > PadCentre.Z + 1f, "walked over the pad");
        Assert.NotEqual(PlayerState.Jumping, me.State);
        Assert.False(me.hasPlatformJump);
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 4f)]
    public void TheViewTurnsSlowerWhileTheWeaponAims(bool aim, float degrees)
    {
        var me = Spawn(Start);
        Seconds(1f); // the weapon in hand is ready
        if (aim) Keys.PressMouse(MouseButton.Right);
        Seconds(0.5f);
        Assert.Equal(aim, me.GetComponentInChildren<kx_GunManager>(includeInactive: true)!.CurrentGun!.isAiming);
        // The same 20 units of mouse travel turn the body 10 degrees normally and 4 while aiming.
        // DeltaAngle takes the shortest turn, so a yaw that wraps past 360 still compares
        // correctly.
        float before = me.Transform.EulerAngles.Y;
        Keys.MoveMouseBy(new Vector2(20f, 0f));
        Step();
        Assert.Equal(degrees, VORN.Engine.Mathematics.MathX.DeltaAngle(before, me.Transform.EulerAngles.Y), 2);
    }
}
