using System.Numerics;

namespace VORN.Game.Combat;

/// <summary>
/// Where a bullet starts. A target far enough away is shot from the muzzle straight at the camera's aim point; a
/// target closer than <see cref="MuzzleDistance"/> would be missed by a bullet from the muzzle (it sits off the
/// camera's line), so such shots leave from the camera instead. So does a shot whose muzzle line is cut by something
/// the camera sees past (a pillar's edge beside the weapon): what the crosshair is on is what gets hit.
/// </summary>
public readonly record struct ShotAim(Vector3 Origin, Quaternion Rotation, Vector3 HitPosition)
{
    public const float MuzzleDistance = 5f;
    public const float NoHitDistance = 100f;

    public static ShotAim Resolve(Vector3 cameraPosition, Vector3 cameraForward, Vector3? aimHit, Vector3 muzzle, bool muzzleLineClear = true)
    {
        if (aimHit is { } point && muzzleLineClear && Vector3.Distance(point, muzzle) > MuzzleDistance)
            return new ShotAim(muzzle, VORN.Engine.Mathematics.Rotation.LookRotation(point - muzzle, Vector3.UnitY), point);
        // Along the view itself, not the weapon's bobbing or swaying holder. Copies aim their tracer at this point; a
        // world point along the view, not a bare direction.
        return new ShotAim(cameraPosition, VORN.Engine.Mathematics.Rotation.LookRotation(cameraForward, Vector3.UnitY), cameraPosition + cameraForward * NoHitDistance);
    }
}
