/*
 * Checks touch control at two levels. Scripted fingers first drive a spawned character through the
 * touch layer, frame by frame; then the stick, look pad and automatic fire are called directly
 * with made-up input and time steps. In the character tests a finger change is queued through Keys
 * and takes effect in a following Step, so presses, moves and lifts are separated by steps before
 * the view, position or control state is read. The touch flag, local-alive flag, pointer and game
 * settings are static state shared beyond one test, so tests that change them have to put them
 * back.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Tests.Support;

namespace VORN.Game.Tests.PlayerCharacter;

/// <summary>The touch layer over the own character on the test course, driven by scripted fingers on the screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class TouchControlTests : PlayerCourse
{
    /// <summary>
    /// The ids must differ, because the tests tell by id which finger holds the look; -1 is what
    /// the helper reports when no finger does.
    /// </summary>
    private const int StickFinger = 1, LookFinger = 2, ButtonFinger = 3;
    private readonly TouchLayoutView _layout;

    public TouchControlTests()
    {
        kx_TouchHelper.IsActive = true;
        _layout = new SceneObject("Touch").AddComponent<TouchLayoutView>();
    }

    /// <summary>
    /// The flags are static and outlive this instance, so they are cleared here, ahead of the base
    /// teardown; left set, they would carry over into the next test.
    /// </summary>
    public override void Dispose()
    {
        kx_TouchHelper.IsActive = false;
        kx_GameManager.isLocalAlive = false;
        base.Dispose();
    }

    /// <summary>
    /// Spawns the character, marks it alive, raises the spawn event and gives the layer two frames
    /// to appear. The check at the end matters to callers, which ask for control positions straight
    /// afterwards.
    /// </summary>
    private kx_FirstPersonController SpawnTouching()
    {
        var me = Spawn(Start);
        kx_GameManager.isLocalAlive = true;
        kx_EventHandler.PlayerLocalSpawnEvent();
        Step(2);
        Assert.True(_layout.IsShown, "the touch layer is not shown after the spawn");
        return me;
    }

    /// <summary>
    /// Looks the control up at the moment of the call, so it follows a mirrored or resized layout.
    /// A control with no centre fails the test by name instead of sending a finger to a wrong
    /// place.
    /// </summary>
    private Vector2 Centre(string control) => _layout.ScreenCentre(control) ?? throw new Xunit.Sdk.XunitException($"{control} is not shown");

    /// <summary>
    /// Heading in degrees from -180 to 180: 0 along +Z, 90 along +X. Callers subtract two headings
    /// without unwrapping, so a test's turn must not cross the seam at 180.
    /// </summary>
    private static float Yaw(kx_FirstPersonController c) => MathF.Atan2(c.Transform.Forward.X, c.Transform.Forward.Z) * 180f / MathF.PI;

    /// <summary>
    /// Distance over the ground only; height is dropped so that settling or falling does not count
    /// as walking.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>Moves a finger by <paramref name="delta"/> in even steps, one a frame.</summary>
    private void Slide(int finger, Vector2 from, Vector2 delta, int frames = 20)
    {
        // Counts from 1 because the finger already rests at the start point, and ends exactly on
        // from + delta. A 100 pixel slide in 25 frames moves 4 pixels a frame.
        for (int i = 1; i <= frames; i++)
        {
            Keys.TouchMove(finger, from + delta * i / frames);
            Step();
        }
    }

    /// <summary>
    /// Has to lie on free screen, clear of the controls, or the finger would press a button instead
    /// of turning the view.
    /// </summary>
    private static readonly Vector2 LookSpot = new(800f, 300f);

    [Fact]
    public void OneFingerWalksOnTheStickWhileAnotherTurnsTheViewAndTheStickFingerNeverTurnsIt()
    {
        var me = SpawnTouching();
        Vector3 from = me.Transform.Position;
        float yaw = Yaw(me);
        Vector2 stick = Centre(TouchLayoutView.JoystickName);
        float radius = _layout.JoystickScreenRect.Width / 2f;

        // Both fingers land and get a frame of their own before either moves, so the stick and the
        // look are claimed separately.
        Keys.TouchDown(StickFinger, stick);
        Keys.TouchDown(LookFinger, LookSpot);
        Step();
        // Smaller Y is further up the screen, which pushes the stick forward. At 0.8 of the radius
        // the finger is past the dead zone and short of the rim.
        Keys.TouchMove(StickFinger, stick - new Vector2(0f, radius * 0.8f));
        Slide(LookFinger, LookSpot, new Vector2(100f, 0f), frames: 25);
        Seconds(0.5f);

        // 100 pixels at the default look speed of 0.12 and sensitivity of 5: a turn of 60 degrees, while walking on.
        float turned = Yaw(me) - yaw;
        Assert.InRange(MathF.Abs(turned), 55f, 65f);
        Assert.True(Flat(from, me.Transform.Position) > 1.5f, $"walked only {Flat(from, me.Transform.Position):0.00} m");
        Assert.Equal(PlayerState.Walking, me.State);

        // The stick's finger wanders all over the screen: the view stays, the other finger still holds the look.
        float held = Yaw(me);
        // The look finger rests during this slide, so any change of heading could only come from
        // the stick's finger.
        Slide(StickFinger, stick, new Vector2(600f, -200f));
        Assert.Equal(held, Yaw(me), 2);
        Assert.Equal(LookFinger, kx_TouchHelper.Instance.m_Touch);

        Keys.TouchUp(StickFinger);
        Keys.TouchUp(LookFinger);
        Step(2);
        Assert.Equal(Vector3.Zero, kx_TouchHelper.Instance.Joystick.InputVector);
        Assert.Equal(-1, kx_TouchHelper.Instance.m_Touch);
    }

    [Fact]
    public void AFingerThatLandsOnAButtonAndSlidesOffNeverTurnsTheViewAndHoldsItsControlUntilItLifts()
    {
        var me = SpawnTouching();
        float yaw = Yaw(me);
        Vector2 fire = Centre("fire");
        Keys.TouchDown(ButtonFinger, fire);
        Step();
        Assert.True(kx_TouchHelper.Instance.FireDown);

        // Ends far off the button, so a control that followed the finger's position rather than
        // its id would let go here.
        Slide(ButtonFinger, fire, new Vector2(-500f, -150f));
        Assert.Equal(yaw, Yaw(me), 2);
        Assert.True(kx_TouchHelper.Instance.FireDown, "the fire control let go when its finger slid off it");

        Keys.TouchUp(ButtonFinger);
        Step();
        Assert.False(kx_TouchHelper.Instance.FireDown);
        // An id left in this list would still be barred from the look, and the second half of the
        // test would fail.
        Assert.Empty(kx_TouchHelper.Instance.ActiveIgnoreTouches);

        // Lifted, the same finger id on free screen turns the view again.
        Keys.TouchDown(ButtonFinger, LookSpot);
        Step();
        Slide(ButtonFinger, LookSpot, new Vector2(-50f, 0f));
        // At the 0.6 degrees a pixel of the default settings, 50 pixels turn about 30 degrees, so
        // 20 leaves a margin.
        Assert.True(MathF.Abs(Yaw(me) - yaw) > 20f, "a free finger did not turn the view");
    }

    [Fact]
    public void UnderAMenuTheLayerHidesAndSwallowsEveryFingerUntilItLifts()
    {
        var me = SpawnTouching();
        float yaw = Yaw(me);
        Vector3 from = me.Transform.Position;
        // Read before the menu opens, since Centre fails the test for a control that is not shown.
        Vector2 stick = Centre(TouchLayoutView.JoystickName);

        // A menu frees the pointer, as the match menu does.
        Pointer.Show(true);
        Keys.TouchDown(LookFinger, LookSpot);
        Keys.TouchDown(StickFinger, stick);
        Step();
        Assert.False(_layout.IsShown);
        Slide(LookFinger, LookSpot, new Vector2(120f, 0f));
        Keys.TouchMove(StickFinger, stick - new Vector2(0f, 90f));
        Step();

        // The menu closes while the fingers still rest: they stay the menu's until they lift.
        Pointer.Show(false);
        Step();
        Assert.True(_layout.IsShown);
        // Starts where the slide under the menu ended, so the finger's path has no jump. If these
        // 120 pixels leaked through, the view would turn by about 72 degrees.
        Slide(LookFinger, LookSpot + new Vector2(120f, 0f), new Vector2(120f, 0f));
        Seconds(0.3f);
        Assert.Equal(yaw, Yaw(me), 2);
        Assert.True(Flat(from, me.Transform.Position) < 0.05f, "a finger pressed under the menu walked the player");

        Keys.TouchUp(LookFinger);
        Keys.TouchUp(StickFinger);
        // The lift needs its own frame: the same id is pressed again next, and only a finger seen
        // to lift is free of the menu.
        Step();
        Keys.TouchDown(LookFinger, LookSpot);
        Step();
        Slide(LookFinger, LookSpot, new Vector2(50f, 0f));
        Assert.True(MathF.Abs(Yaw(me) - yaw) > 20f, "after lifting, a new finger did not turn the view");
    }

    [Fact]
    public void TheSettingsMirrorTheLayoutForTheLeftHandedAndScaleTheButtons()
    {
        SpawnTouching();
        float half = VORN.Engine.Rendering.Screen.Width / 2f;
        // Taken before the size is written, so the later check compares against the measured width
        // and needs no fixed pixel value.
        float fireWidth = _layout.ScreenRect("fire").Width;
        Assert.True(Centre(TouchLayoutView.JoystickName).X < half && Centre("fire").X > half);
        try
        {
            GameSettings.Write(GameSettings.TouchLeftHanded, true);
            GameSettings.Write(GameSettings.TouchButtonSize, 1.5f);
            Step(2);
            Assert.True(Centre(TouchLayoutView.JoystickName).X > half, "the joystick stayed on the left");
            Assert.True(Centre("fire").X < half, "the fire button stayed on the right");
            Assert.Equal(fireWidth * 1.5f, _layout.ScreenRect("fire").Width, 1);
        }
        finally
        {
            // Runs even when a check above throws, so a failure here does not leave other tests
            // with a mirrored or enlarged layout.
            GameSettings.Write(GameSettings.TouchLeftHanded, false);
            GameSettings.Write(GameSettings.TouchButtonSize, 1f);
        }
    }

    [Fact]
    public void TheJumpAndCrouchButtonsJumpAndToggleTheCrouchAndACrouchedPlayerCannotJump()
    {
        var me = SpawnTouching();
        void Tap(string control)
        {
            // The frame between press and lift lets the press be seen; the frame after the lift
            // makes the next tap a new press.
            Keys.TouchDown(ButtonFinger, Centre(control));
            Step();
            Keys.TouchUp(ButtonFinger);
            Step();
        }
        Tap("crouch");
        Assert.Equal((true, PlayerState.Crouching), (me.Crounching, me.State));
        Tap("jump");
        // Five frames give a wrongly accepted jump time to leave the ground before the check.
        Step(5);
        Assert.True(me.isGrounded, "a crouched player jumped");
        Tap("crouch");
        Assert.Equal((false, PlayerState.Idle), (me.Crounching, me.State));
        float feet = Feet(me);
        Tap("jump");
        StepUntil(() => Feet(me) > feet + 0.3f, "the jump off the ground");
    }
}

/// <summary>The rules of the touch layer that need no screen: the stick, the look finger and the automatic fire.</summary>
public sealed class TouchRuleTests
{
    /// <summary>
    /// The position is the same for every finger, so what the pad reports can only come from id,
    /// phase, order and delta.
    /// </summary>
    private static Touch Finger(int id, TouchPhase phase, float dx = 0f, float dy = 0f) => new(id, new Vector2(500f, 300f), new Vector2(dx, dy), phase);

    /// <summary>
    /// The back's centre is (100, 100) and the travel 100 px, with y growing upward here. For the
    /// finger at (600, 600) the offset (500, 500) is cut to length 100, which is 70.711 on each
    /// axis.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> StickCases => new()
    {
        // finger on the 200 px back (from its lower-left corner), expected input x and z, stick offset x and y
        { 100f, 100f, 0f, 0f, 0f, 0f },
        // A tenth of the way out: inside the dead zone, no input, though the stick follows.
        { 110f, 100f, 0f, 0f, 10f, 0f },
        { 100f, 200f, 0f, 1f, 0f, 100f },
        { 0f, 100f, -1f, 0f, -100f, 0f },
        // Far past the rim: length 1 in the finger's direction, the stick held on the rim (the travel is half the back's size).
        { 600f, 600f, 0.7071f, 0.7071f, 70.711f, 70.711f },
        { 100f, -900f, 0f, -1f, 0f, -100f },
    };

    [Theory]
    [MemberData(nameof(StickCases))]
    public void TheStickHasADeadZoneAndNeverPassesItsRim(float x, float y, float inputX, float inputZ, float stickX, float stickY)
    {
        var stick = new kx_Joystick { BackSize = new Vector2(200f, 200f) };
        Assert.True(stick.Press(7, new Vector2(x, y)));
        Assert.Equal(inputX, stick.Horizontal, 3);
        Assert.Equal(inputZ, stick.Vertical, 3);
        Assert.Equal(stickX, stick.StickPosition.X, 2);
        Assert.Equal(stickY, stick.StickPosition.Y, 2);
        Assert.True(stick.InputVector.Length() <= 1.0001f);
    }

    [Fact]
    public void PastTheDeadZoneTheInputGrowsFromZeroAndASecondFingerIsIgnoredUntilTheFirstLifts()
    {
        var stick = new kx_Joystick { BackSize = new Vector2(200f, 200f) };
        // This is 13 px up, 0.13 of the travel. The expected input is at most 0.02, so it is
        // measured from the edge of the dead zone and does not jump to 0.13 there.
        stick.Press(1, new Vector2(100f, 100f + 200f * 0.5f * 0.13f));
        Assert.InRange(stick.Vertical, 0.001f, 0.02f);
        Assert.False(stick.Press(2, new Vector2(0f, 0f)));
        stick.Drag(2, new Vector2(0f, 0f));
        Assert.Equal(1, stick.lastId);
        Assert.False(stick.Release(2));
        Assert.True(stick.Release(1));
        Assert.Equal((Vector3.Zero, Vector2.Zero), (stick.InputVector, stick.StickPosition));
        Assert.True(stick.Press(2, new Vector2(100f, 0f)));
    }

    [Fact]
    public void TheLookFingerKeepsTheLookUntilItLiftsThenTheFirstFreeFingerTakesOverAndAStillFingerLooksNowhere()
    {
        var helper = kx_TouchHelper.Begin();
        var pad = helper.Pad;
        helper.Ignore(1);
        // Finger 1 comes first but is ignored, so finger 2 gets the look. Its delta of -3 reads as
        // +3, because upward movement on the screen is positive for the look.
        pad.Update(helper, [Finger(1, TouchPhase.Moved, 40f), Finger(2, TouchPhase.Moved, 5f, -3f), Finger(3, TouchPhase.Began)], blocked: false);
        Assert.Equal((2, 5f, 3f), (pad.m_TouchID, pad.Horizontal, pad.Vertical));
        // A finger earlier in touch order does not take the look from the one that has it.
        helper.StopIgnoring(1);
        pad.Update(helper, [Finger(1, TouchPhase.Moved, 40f), Finger(2, TouchPhase.Stationary), Finger(3, TouchPhase.Moved, 9f)], blocked: false);
        Assert.Equal((2, 0f, 0f), (pad.m_TouchID, pad.Horizontal, pad.Vertical));
        // Finger 2 is simply absent, which counts as lifted. Finger 1 takes over in the same
        // update, and its 40 pixels already count.
        pad.Update(helper, [Finger(1, TouchPhase.Moved, 40f), Finger(3, TouchPhase.Moved, 9f)], blocked: false);
        Assert.Equal((1, 40f), (pad.m_TouchID, pad.Horizontal));
        pad.Update(helper, [], blocked: false);
        Assert.Equal((-1, 0f), (pad.m_TouchID, pad.Horizontal));
    }

    [Fact]
    public void UnbalancedPressesAndReleasesOnControlsOnlyWarn()
    {
        using var log = new LogWatch();
        var helper = kx_TouchHelper.Begin();
        helper.Ignore(4);
        // The repeat must not add a second entry: then the first StopIgnoring already empties the
        // list and the second one has nothing to remove and warns.
        helper.Ignore(4);
        helper.StopIgnoring(4);
        helper.StopIgnoring(4);
        log.Expect("Touch 4 is already in the list of active touches to ignore!");
        log.Expect("Touch 4 is not in the list of active touches to ignore!");
        Assert.Empty(helper.ActiveIgnoreTouches);
        log.AssertNoUndeclaredFaults();
    }

    /// <summary>
    /// The local team is Team1 in every row. Distances fall on both sides of each weapon's reach
    /// without pinning it: 30 and 51 for the machine gun, 140 and 151 for the sniper, 2.5 and 4 for
    /// the knife.
    /// </summary>
    public static TheoryData<GunType, Team, float, bool, bool> AutoFireCases => new()
    {
        // weapon, team under the crosshair, distance, one-team mode, fires once the bar is full
        { GunType.Machinegun, Team.Team2, 30f, false, true },
        { GunType.Machinegun, Team.Team1, 30f, false, false },
        { GunType.Machinegun, Team.Team1, 30f, true, true },
        { GunType.Machinegun, Team.Team2, 51f, false, false },
        { GunType.Sniper, Team.Team2, 140f, false, true },
        { GunType.Sniper, Team.Team2, 151f, false, false },
        { GunType.Knife, Team.Team2, 2.5f, false, true },
        { GunType.Knife, Team.Team2, 4f, false, false },
        { GunType.Grenade, Team.Team2, 1f, false, false },
        { GunType.Pistol, Team.None, 5f, false, false },
    };

    [Theory]
    [MemberData(nameof(AutoFireCases))]
    public void AutomaticFireWaitsForTheBarAndFiresOnlyOnAnEnemyInReach(GunType type, Team seen, float distance, bool oneTeam, bool fires)
    {
        var auto = new kx_AutoWeaponFire();
        bool fired = false;
        // 49 frames of 0.02 s make 0.98 s, just short of the full bar at one second. The three
        // frames below reach 1.04 s, which leaves room for rounding in the sum.
        for (int frame = 0; frame < 49; frame++) fired |= auto.Update(type, (seen, distance), Team.Team1, oneTeam, 0.02f);
        Assert.False(fired, "fired before the bar was full");
        for (int frame = 0; frame < 3; frame++) fired |= auto.Update(type, (seen, distance), Team.Team1, oneTeam, 0.02f);
        Assert.Equal(fires, fired);
    }

    [Fact]
    public void TheBarSurvivesAGlanceAwayButEmptiesAfterMoreThanAFifthOfASecond()
    {
        var auto = new kx_AutoWeaponFire();
        (Team, float)? enemy = (Team.Team2, 10f);
        for (int frame = 0; frame < 40; frame++) auto.Update(GunType.Machinegun, enemy, Team.Team1, false, 0.02f);
        // Ten frames are 0.2 s without a target, the longest gap that keeps the bar; it stays at
        // the 0.8 built up by the 40 frames before.
        for (int frame = 0; frame < 10; frame++) Assert.False(auto.Update(GunType.Machinegun, null, Team.Team1, false, 0.02f));
        Assert.Equal(0.8f, auto.Progress, 3);
        // These bring the bar to about 1.0, where float rounding decides whether it is full yet,
        // so only the update after them is checked for firing.
        for (int frame = 0; frame < 10; frame++) auto.Update(GunType.Machinegun, enemy, Team.Team1, false, 0.02f);
        Assert.True(auto.Update(GunType.Machinegun, enemy, Team.Team1, false, 0.02f));
        // Twelve frames are 0.24 s, past the 0.2 s of grace, so the bar drops to exactly zero
        // instead of draining slowly.
        for (int frame = 0; frame < 12; frame++) auto.Update(GunType.Machinegun, null, Team.Team1, false, 0.02f);
        Assert.Equal(0f, auto.Progress);
    }
}
