using System.Numerics;

namespace VORN.Game.Bots;

/// <summary>When a bot throws a grenade instead of shooting, and how hard, so that it lands on its target.</summary>
public static class BotGrenadeRules
{
    /// <summary>Never at a target this close: the bot would be in its own blast.</summary>
    public const float MinimumDistance = 12f;
    public const int ShotsBeforeAThrow = 6;
    /// <summary>A throw is drawn from 0..199; this or more throws (7 in 100 of the shots that qualify).</summary>
    public const int DrawRange = 200, ThrowFrom = 186;
    public const float LaunchSpeed = 15f;
    /// <summary>Out of reach, it is lobbed forward this hard and this high.</summary>
    public const float LobUp = 10.5f;

    public static bool Throws(int grenades, float targetDistance, int shotsSincePause, int draw) =>
        grenades >= 1 && targetDistance >= MinimumDistance && shotsSincePause >= ShotsBeforeAThrow && draw >= ThrowFrom;

    /// <summary>
    /// The launch velocity that carries a grenade by <paramref name="offset"/> under <paramref name="gravity"/> on
    /// the high arc at <see cref="LaunchSpeed"/>; a target out of reach gets a lob toward it.
    /// </summary>
    public static Vector3 LaunchVelocity(Vector3 offset, Vector3 gravity)
    {
        float b = LaunchSpeed * LaunchSpeed + Vector3.Dot(offset, gravity);
        float g2 = gravity.LengthSquared(), d2 = offset.LengthSquared();
        float disc = b * b - g2 * d2;
        if (disc < 0f || g2 <= 0f)
        {
            var flat = new Vector3(offset.X, 0f, offset.Z);
            Vector3 heading = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.Zero;
            return heading * LaunchSpeed + Vector3.UnitY * LobUp;
        }
        float time = MathF.Sqrt(2f * (b + MathF.Sqrt(disc)) / g2);
        return offset / time - gravity * time / 2f;
    }
}
