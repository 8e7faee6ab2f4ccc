/*
 * Checks how raw device state becomes per-frame input. The tests change a simulated device through
 * Keys, run a frame so that the input layer takes in the change, and then read Input. Extra frames
 * without a change show which values last for a single frame and which persist.
 */
using System.Numerics;
using VORN.Engine.Devices;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Devices;

public sealed class InputTests : EngineTest
{
    [Fact]
    public void AKeyIsDownForOneFrameHeldWhileHeldAndUpWhenReleased()
    {
        Keys.Hold(KeyCode.W);
        Frames(1);
        Assert.Equal((true, true, false), (Input.GetKeyDown(KeyCode.W), Input.GetKey(KeyCode.W), Input.GetKeyUp(KeyCode.W)));
        Frames(1);
        Assert.Equal((false, true, false), (Input.GetKeyDown(KeyCode.W), Input.GetKey(KeyCode.W), Input.GetKeyUp(KeyCode.W)));
        Keys.Release(KeyCode.W);
        Frames(1);
        Assert.Equal((false, false, true), (Input.GetKeyDown(KeyCode.W), Input.GetKey(KeyCode.W), Input.GetKeyUp(KeyCode.W)));
    }

    [Fact]
    public void AxesSmoothKeysAndReportMouseMotion()
    {
        Keys.Hold(KeyCode.D);
        Frames(1, 0.1f);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // The smoothed axis climbs by about 3 per second, so 0.1 s gives 0.3. Three more such
        // frames would reach 1.2, which is held at 1.
        Assert.InRange(Input.GetAxis("Horizontal"), 0.29f, 0.31f);
        Frames(3, 0.1f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Keys.Release(KeyCode.D);
        Keys.Hold(KeyCode.A);
        Frames(1, 0.1f);
        // Moving back at the same rate would leave about 0.7, so a negative value shows that the
        // axis dropped to zero before it climbed the other way.
        Assert.True(Input.GetAxis("Horizontal") < 0f, "reversing snaps through zero");

        Keys.MoveMouseBy(new Vector2(50, -20));
        Frames(1);
        // Device motion is scaled by 0.1 and its Y is flipped: (50, -20) reads as (5, 2).
        Assert.Equal((5f, 2f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")));
        Frames(1);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void TypedTextArrivesForOneFrame()
    {
        Keys.Type("héllo");
        Frames(1);
        Assert.Equal("héllo", Input.InputString);
        Frames(1);
        Assert.Equal("", Input.InputString);
    }

    [Fact]
    public void TouchesGoThroughBeganMovedEndedAndTheMouseCanActAsOneFinger()
    {
        // Finger id 3 is the device's own number, while GetTouch takes a position in the current
        // list, hence index 0.
        Keys.TouchDown(3, new Vector2(10, 10));
        Frames(1);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Keys.TouchMove(3, new Vector2(15, 10));
        Frames(1);
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition));
        Frames(1);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Keys.TouchUp(3);
        Frames(1);
        // An ended touch stays in the list for one frame so that the game can see it, and is gone
        // on the next.
        Assert.Equal((3, TouchPhase.Ended), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Phase));
        Frames(1);
        Assert.Equal(0, Input.TouchCount);

        Input.MouseEmulatesTouch = true;
        Keys.MoveMouse(new Vector2(100, 200));
        Keys.PressMouse();
        Frames(1);
        // The emulated finger has id 0 and takes its position from the mouse pointer.
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 200)), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Phase, Input.GetTouch(0).Position));
        Keys.ReleaseMouse();
        Frames(1);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void AMouseThatActsAsAFingerIsNeverCapturedThoughTheGameLocksItsPointer()
    {
        Input.CursorLocked = true;
        Input.CursorVisible = false;
        // The device follows the setters at once, with no frame in between.
        Assert.Equal((true, false), (Keys.CursorLocked, Keys.CursorVisible));
        Input.MouseEmulatesTouch = true;
        Assert.Equal((false, true), (Keys.CursorLocked, Keys.CursorVisible));
        // Input still reports what the game asked for; emulation overrides what reaches the
        // device, so turning it off restores the lock without a new request.
        Assert.True(Input.CursorLocked);
        Input.MouseEmulatesTouch = false;
        Assert.Equal((true, false), (Keys.CursorLocked, Keys.CursorVisible));
    }
}
