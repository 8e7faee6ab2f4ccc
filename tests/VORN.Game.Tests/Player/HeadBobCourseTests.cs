/*
 * Follows the first-person view's local offset through walking, falling and landing, with the
 * camera motion preference on and off. One walk off the block gives three measurements: the widest
 * sway on the ground, the offset in mid-air and the deepest dip after landing. With motion off,
 * sway and dip must be exactly zero.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Storage;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.PlayerCharacter;

/// <summary>The view of the local player's character bobbing as it walks off the 2 m block and lands.</summary>
[Collection(EngineCollection.Name)]
public sealed class HeadBobCourseTests : PlayerCourse
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheViewBobsWhileWalkingIsStillInTheAirAndDipsOnLandingUnlessMotionIsOff(bool motion)
    {
        // Stored before the spawn, so the character starts up with the preference already in
        // place.
        Preferences.SetInt(PropertiesKeys.CameraMotion, motion ? 1 : 0);
        var me = Spawn(new Vector3(-24f, BlockTop + 1.1f, -20f), yaw: 90f);
        var head = me.GetComponentInChildren<kx_HeadBob>(includeInactive: true)!;
        Assert.Equal("FirstPerson", head.SceneObject.Name);
        Vector3 rest = head.Transform.LocalPosition;
        // Positive when the view is below its rest height.
        float Lowered() => rest.Y - head.Transform.LocalPosition.Y;

        Keys.Hold(KeyCode.W);
        float widest = 0f;
        // Ends as soon as the body leaves the block, or after 500 frames, so a blocked walk fails
        // below instead of hanging.
        for (int i = 0; i < 500 && me.isGrounded; i++)
        {
            Step();
            widest = MathF.Max(widest, Vector3.Distance(rest, head.Transform.LocalPosition));
        }
        Assert.False(me.isGrounded, "never walked off the block");
        Keys.Release(KeyCode.W);
        // 12 frames are 0.24 s, while a 2 m drop takes about 0.45 s under doubled gravity. The bob
        // has time to fade before the landing.
        Step(12);
        Assert.False(me.isGrounded, "landed too soon to see the view in the air");
        Vector3 inTheAir = head.Transform.LocalPosition;

        float deepest = 0f;
        StepUntil(() => me.isGrounded, "lands");
        for (int i = 0; i < 15; i++)
        {
            Step();
            deepest = MathF.Max(deepest, Lowered());
        }
        // Gives the dip 1.2 s to die away before the view is compared with its rest position.
        Step(60);

        if (!motion)
        {
            Assert.Equal(0f, widest);
            Assert.Equal(0f, deepest);
            return;
        }
        Assert.InRange(widest, 0.01f, 0.08f);
        Assert.True(Vector3.Distance(rest, inTheAir) < 0.002f, $"the view in the air is {inTheAir - rest} from rest");
        Assert.InRange(deepest, 0.08f, 0.2f);
        Assert.True(Vector3.Distance(rest, head.Transform.LocalPosition) < 0.002f, $"the view settled {head.Transform.LocalPosition - rest} from rest");
        Assert.Equal(0f, me.m_JumpBob.Offset());
    }
}
