using System.Numerics;
using VORN.Game.Combat;

namespace VORN.Game.Tests.Weapons;

public sealed class ShotAimTests
{
    private static readonly Vector3 Camera = new(0, 1.7f, 0);
    private static readonly Vector3 Muzzle = new(0.2f, 1.5f, 0.6f);

    public static TheoryData<float?, bool, bool> Targets => new()
    {
        { 3f, true, false },     // 3 m in front: from the camera
        { 5.5f, true, false },   // within 5 m of the muzzle
        { 6f, true, true },
        { 80f, true, true },
        { 80f, false, false },   // the muzzle's line is cut short of what the camera sees
        { null, true, false },   // nothing hit
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void FarTargetsInTheMuzzlesLineAreShotFromTheMuzzleOthersFromTheCamera(float? distance, bool muzzleLineClear, bool fromMuzzle)
    {
        Vector3? hit = distance is { } d ? Camera + Vector3.UnitZ * d : null;
        var aim = ShotAim.Resolve(Camera, Vector3.UnitZ, hit, Muzzle, muzzleLineClear);
        Assert.Equal(fromMuzzle ? Muzzle : Camera, aim.Origin);
        if (fromMuzzle)
        {
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, aim.Rotation);
            Assert.True(Vector3.Dot(forward, Vector3.Normalize(hit!.Value - Muzzle)) > 0.9999f);
        }
        // From the camera the shot goes along the view, whatever the weapon's holder is doing.
        else Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, aim.Rotation), Vector3.UnitZ) > 0.9999f);
        Assert.Equal(fromMuzzle ? hit!.Value : Camera + Vector3.UnitZ * 100f, aim.HitPosition);
    }
}
