using System.Numerics;
using VORN.Game.Combat;

namespace VORN.Game.Tests.Weapons;

public sealed class ShotAimTests
{
    private static readonly Vector3 Camera = new(0, 1.7f, 0);
    private static readonly Vector3 Muzzle = new(0.2f, 1.5f, 0.6f);
    private static readonly Quaternion Holder = Quaternion.CreateFromYawPitchRoll(0.1f, 0f, 0f);

    public static TheoryData<float?, bool> Targets => new()
    {
        { 3f, false },     // 3 m in front: from the camera
        { 5.5f, false },   // within 5 m of the muzzle
        { 6f, true },
        { 80f, true },
        { null, false },   // nothing hit
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void FarTargetsAreShotFromTheMuzzleNearOnesFromTheCamera(float? distance, bool fromMuzzle)
    {
        Vector3? hit = distance is { } d ? Camera + Vector3.UnitZ * d : null;
        var aim = ShotAim.Resolve(Camera, Vector3.UnitZ, hit, Muzzle, Holder);
        Assert.Equal(fromMuzzle ? Muzzle : Camera, aim.Origin);
        if (fromMuzzle)
        {
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, aim.Rotation);
            Assert.True(Vector3.Dot(forward, Vector3.Normalize(hit!.Value - Muzzle)) > 0.9999f);
        }
        else Assert.Equal(Holder, aim.Rotation);
        Assert.Equal(fromMuzzle ? hit!.Value : Camera + Vector3.UnitZ * 100f, aim.HitPosition);
    }
}
