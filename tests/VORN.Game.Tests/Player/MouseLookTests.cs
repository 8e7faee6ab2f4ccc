/*
 * Checks the mouse look on bare transforms, without a character or scripted input. LookRotation
 * gets the mouse movement as plain numbers and turns the body for yaw and its child, the head, for
 * pitch. Init has to be given both transforms before the first turn. The clamp is tested both
 * directly and through repeated turns.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Game.PlayerCharacter;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.PlayerCharacter;

[Collection(EngineCollection.Name)]
public sealed class MouseLookTests : GameTest
{
    /// <summary>
    /// A turn about X alone has X = sin(half) and W = cos(half), so twice the arctangent of their
    /// ratio gives the angle. For 30 degrees that is 0.259 / 0.966 = 0.268, or 15 degrees doubled.
    /// With other axes mixed in it would not hold.
    /// </summary>
    private static float PitchOf(Quaternion q) => 2f * MathX.Rad2Deg * MathF.Atan(q.X / q.W);

    public static TheoryData<float, float, float, float> Clamps => new()
    {
        { 30f, -90f, 90f, 30f },
        { 120f, -90f, 90f, 90f },
        { -120f, -90f, 90f, -90f },
        { -45f, -30f, 60f, -30f },
        { 75f, -30f, 60f, 60f },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void ThePitchIsHeldWithinTheLimits(float pitch, float minimum, float maximum, float expected) =>
        Assert.Equal(expected, PitchOf(MouseLook.ClampRotationAroundXAxis(Rotation.Euler(pitch, 0f, 0f), minimum, maximum)), 2);

    /// <summary>
    /// Movement times sensitivity: 2 × 5 = 10 degrees, or 2 × 2 = 4 while aiming. Looking up is
    /// negative pitch, so inverting the vertical makes it positive.
    /// </summary>
    public static TheoryData<bool, bool, bool, float, float> Turns => new()
    {
        // invert horizontal, invert vertical, aiming -> yaw of the body, pitch of the head (mouse 2 right, 2 up)
        { false, false, false, 10f, -10f },
        { true, false, false, -10f, -10f },
        { false, true, false, 10f, 10f },
        { false, false, true, 4f, -4f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void YawTurnsTheBodyAndPitchTheHead(bool invertX, bool invertY, bool aiming, float yaw, float pitch)
    {
        var body = new SceneObject("Body").Transform;
        var head = new SceneObject("Head").Transform;
        head.SetParent(body, false);
        var look = new MouseLook();
        look.Init(body, head);
        (look.XSensitivity, look.YSensitivity, look.AimSensitivity, look.InvertHorizontal, look.InvertVertical) = (5f, 5f, 2f, invertX, invertY);
        // Aiming is asked through a callback, so the test can set it without a weapon.
        look.IsAiming = () => aiming;
        look.LookRotation(body, head, 2f, 2f, 0.02f);
        Assert.Equal(yaw, MathX.DeltaAngle(0f, body.EulerAngles.Y), 2);
        Assert.Equal(pitch, PitchOf(head.LocalRotation), 2);
    }

    [Fact]
    public void LookingUpFarStopsStraightUp()
    {
        var body = new SceneObject("Body").Transform;
        var head = new SceneObject("Head").Transform;
        head.SetParent(body, false);
        var look = new MouseLook();
        look.Init(body, head);
        // Repeated upward movement must pile up against the limit and stay there, not tip over
        // backwards.
        for (int i = 0; i < 50; i++) look.LookRotation(body, head, 0f, 5f, 0.02f);
        Assert.Equal(-90f, PitchOf(head.LocalRotation), 1);
    }
}
