/*
 * Drives the crosshair, the hit marker and the damage indicator's angle by hand, without engine
 * frames. Step takes the seconds gone by, while OnFire takes the absolute time of the shot. Each
 * crosshair test builds its own CrosshairMotion from the default Rifle info, which gives 50 at
 * rest, 75 after a shot and 35 while aiming.
 */
using System.Numerics;
using VORN.Game.Presentation;

namespace VORN.Game.Tests.MatchUi;

public sealed class CrosshairRuleTests
{
    private static readonly kx_UCrosshairInfo Rifle = new();

    [Theory]
    [InlineData(0.05f, false)]  // within the rate: the second shot does not enlarge again
    [InlineData(0.1f, true)]
    [InlineData(0.3f, true)]
    public void AShotEnlargesTheCrosshairOncePerRate(float apart, bool enlargedAgain)
    {
        var motion = new CrosshairMotion(Rifle);
        motion.OnFire(1f);
        Assert.Equal(75f, motion.Size);
        motion.Step(apart);
        float eased = motion.Size;
        Assert.True(eased < 75f);
        motion.OnFire(1f + apart);
        // The limit is inclusive: a shot exactly 0.1 s later enlarges again. One 0.05 s later must
        // leave the eased size untouched.
        Assert.Equal(enlargedAgain ? 75f : eased, motion.Size);
    }

    [Fact]
    public void AimingShrinksAndFadesItAndReleasingBringsItBack()
    {
        var motion = new CrosshairMotion(Rifle);
        motion.OnAim(true);
        // Two seconds of small steps let the easing come close to its target, hence the tolerance
        // of 0.5 below.
        for (int i = 0; i < 120; i++) motion.Step(1f / 60f);
        Assert.Equal(35f, motion.Size, 0.5f);
        Assert.True(motion.Alpha < 0.01f, $"alpha {motion.Alpha}");
        motion.OnAim(false);
        for (int i = 0; i < 120; i++) motion.Step(1f / 60f);
        Assert.Equal(50f, motion.Size, 0.5f);
        Assert.True(motion.Alpha > 0.99f);
    }

    [Fact]
    public void CrouchingTakesItsReductionOffTheRestingAndTheFiredSize()
    {
        var motion = new CrosshairMotion(Rifle);
        motion.OnCrouch(true);
        motion.OnFire(0f);
        // Crouching takes 8 off both sizes: 75 - 8 = 67 when fired, 50 - 8 = 42 at rest.
        Assert.Equal(67f, motion.Size);
        for (int i = 0; i < 180; i++) motion.Step(1f / 60f);
        Assert.Equal(42f, motion.Size, 0.5f);
    }

    [Fact]
    public void AStaticShapeIgnoresFireAimAndCrouchAndKeepsItsSize()
    {
        var motion = new CrosshairMotion(Rifle);
        motion.OnFire(0f);
        // The change comes while the crosshair is still enlarged, so the new size has to apply at
        // once, without a Step.
        motion.Change(new kx_UCrosshairInfo(isStatic: true, NormalScaleAmount: 6f));
        Assert.Equal(6f, motion.Size);
        motion.OnAim(true);
        motion.OnCrouch(true);
        motion.OnFire(5f);
        motion.Step(0.5f);
        Assert.Equal((6f, false, false, 1f), (motion.Size, motion.isAim, motion.isCrouch, motion.Alpha));
    }

    [Fact]
    public void ASecondHitRestartsTheMarkersFlash()
    {
        var marker = new HitMarkerMotion();
        Assert.Equal(0f, marker.Alpha);
        marker.Play();
        for (int i = 0; i < 30; i++) marker.Step(1f / 60f);
        Assert.True(marker.Alpha < 1f && marker.Size > HitMarkerMotion.RestSize);
        marker.Play();
        Assert.Equal((1f, HitMarkerMotion.RestSize, 0f), (marker.Alpha, marker.Size, marker.Progress));
        // 70 steps are about 1.17 s, enough for the restarted flash to end at exactly 0.
        for (int i = 0; i < 70; i++) marker.Step(1f / 60f);
        Assert.Equal(0f, marker.Alpha);
    }

    /// <summary>
    /// Angles are taken on the ground plane from a player at (0, 1, 0), so height plays no part.
    /// Facing +Z, a source 10 to the right and 10 ahead gives 45.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Sources => new()
    {
        // source, camera forward -> degrees clockwise from ahead
        { new(0f, 1f, 10f), Vector3.UnitZ, 0f },
        { new(10f, 1f, 0f), Vector3.UnitZ, 90f },
        { new(-10f, 1f, 0f), Vector3.UnitZ, -90f },
        { new(0f, 1f, -10f), Vector3.UnitZ, 180f },
        { new(10f, 1f, 10f), Vector3.UnitZ, 45f },
        // Looking down at the floor does not turn a shot from ahead aside.
        { new(0f, 1f, 10f), Vector3.Normalize(new Vector3(0f, -0.9f, 0.4f)), 0f },
        // A shot from straight above: nothing to point at, so ahead.
        { new(0f, 12f, 0f), Vector3.UnitZ, 0f },
        // From above, and to the right of a player facing +X.
        { new(0f, 8f, -10f), Vector3.UnitX, 90f },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void TheIndicatorPointsAtTheSourceFromEachSideAndFromAbove(Vector3 source, Vector3 forward, float degrees)
    {
        float offset = DamageDirection.RotationOffset(source, new Vector3(0f, 1f, 0f), forward);
        // 180 and -180 are the same direction, so the sign is dropped for that case alone.
        Assert.Equal(degrees, Math.Abs(degrees) == 180f ? Math.Abs(offset) : offset, 0.01f);
    }
}
