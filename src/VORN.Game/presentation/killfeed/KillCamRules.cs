using System.Numerics;
using VORN.Engine.Mathematics;

namespace VORN.Game.Presentation;

/// <summary>The kill camera's arithmetic: the orbit around the killer, stepping between actors, the respawn count.</summary>
public static class KillCamRules
{
    public sealed record OrbitLimits(float XSpeed = 120f, float YSpeed = 120f, float YMin = -20f, float YMax = 80f, float DistanceMin = 0.5f, float DistanceMax = 15f);

    /// <summary>One frame of the orbit: new yaw, pitch and distance from the pointer axes and the wheel, and the camera's pose.</summary>
    public static (float x, float y, float distance, Quaternion rotation, Vector3 position) Orbit(float x, float y, float distance,
        float mouseX, float mouseY, float scroll, Vector3 target, OrbitLimits limits)
    {
        x += mouseX * limits.XSpeed * distance * 0.02f;
        y -= mouseY * limits.YSpeed * 0.02f;
        if (y < -360f) y += 360f;
        if (y > 360f) y -= 360f;
        y = Math.Clamp(y, limits.YMin, limits.YMax);
        Quaternion rotation = Rotation.Euler(y, x, 0f);
        distance = Math.Clamp(distance - scroll * 5f, limits.DistanceMin, limits.DistanceMax);
        Vector3 position = target + Vector3.UnitY + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        return (x, y, distance, rotation, position);
    }

    /// <summary>The orbit's yaw, pitch and distance that put the camera at <paramref name="camera"/>, so the orbit goes on from where it is.</summary>
    public static (float x, float y, float distance) OrbitFrom(Vector3 camera, Vector3 target, OrbitLimits limits)
    {
        Vector3 offset = camera - (target + Vector3.UnitY);
        float length = offset.Length();
        if (length < 1e-4f) return (0f, 0f, limits.DistanceMin);
        Vector3 forward = -offset / length;
        float yaw = MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;
        float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        return (yaw, Math.Clamp(pitch, limits.YMin, limits.YMax), Math.Clamp(length, limits.DistanceMin, limits.DistanceMax));
    }

    /// <summary>The next or previous index among <paramref name="count"/> actors, wrapping; unchanged without actors.</summary>
    public static int StepTarget(int current, int count, bool next)
    {
        if (count == 0) return current;
        if (next) return (current + 1) % count;
        int previous = current - 1;
        return previous < 0 ? count - 1 : previous;
    }

    /// <summary>
    /// Where the zoom-out from the body ends: behind it along the way it faced and above it, so the camera looks down
    /// at the body and its surroundings at a slant, never straight down at the floor.
    /// </summary>
    public static Vector3 ZoomOutEnd(Vector3 body, Vector3 facing, float back, float rise)
    {
        var flat = new Vector3(facing.X, 0f, facing.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        return body - flat * back + Vector3.UnitY * rise;
    }

    /// <summary>What the kill camera's panel names instead of a weapon: the cause of a death by the map or by oneself; null when a weapon killed.</summary>
    public static string? CauseLabel(bool selfInflicted, Combat.DamageCause cause) => cause switch
    {
        Combat.DamageCause.FallDamage => "FALL",
        Combat.DamageCause.Fire => "FIRE",
        Combat.DamageCause.Map => "THE MAP",
        Combat.DamageCause.Explosion => null,
        _ => selfInflicted ? "SUICIDE" : null,
    };

    /// <summary>The seconds a respawn countdown shows when the fraction <paramref name="elapsed"/> of the wait has passed.</summary>
    public static int RespawnSeconds(float respawnTime, float elapsed) => Math.Max(0, (int)MathF.Floor(respawnTime * (1f - elapsed)));
}
