using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Timing;

namespace VORN.Game.Combat;

/// <summary>
/// The thrown fires this client knows of, from the throw until shortly after they die out. A fire's damage is sent
/// by the client that sees the victim step in (the victim's own, or the master client for a bot) in the thrower's
/// name; the receivers believe such damage only while that thrower's fire burns near where it says it came from.
/// </summary>
public static class ThrownFires
{
    /// <summary>The copies of one throw come to rest apart on different clients, by this much at most.</summary>
    public const float Reach = 10f;
    /// <summary>The last damage of a fire may arrive this long after the receiver's copy went out.</summary>
    public const float Grace = 3f;

    private sealed class Fire(string thrower, Transform source)
    {
        public readonly string Thrower = thrower;
        public readonly Transform Source = source;
        public Vector3 LastSeen = source.Position;
        public float OutAt = float.NaN;
    }

    private static readonly List<Fire> Fires = [];

    /// <summary>A fire bomb left the hand, or its fire caught, at <paramref name="source"/>.</summary>
    public static void Lit(string thrower, Transform source)
    {
        if (thrower.Length == 0 || Fires.Exists(f => f.Source == source)) return;
        Fires.Add(new Fire(thrower, source));
    }

    /// <summary>The fire bomb or fire at <paramref name="source"/> is gone; its damage still arrives for a while.</summary>
    public static void Out(Transform source)
    {
        foreach (var fire in Fires)
            if (fire.Source == source && float.IsNaN(fire.OutAt))
            {
                fire.LastSeen = source.Position;
                fire.OutAt = Time.Elapsed;
            }
    }

    /// <summary>Whether a fire of <paramref name="thrower"/> burns, or just burnt, near <paramref name="at"/>.</summary>
    public static bool Burns(string thrower, Vector3 at)
    {
        float now = Time.Elapsed;
        foreach (var fire in Fires)
            if (float.IsNaN(fire.OutAt) && fire.Source.SceneObject.IsDestroyed) fire.OutAt = now;
        Fires.RemoveAll(f => !float.IsNaN(f.OutAt) && (now - f.OutAt > Grace || now < f.OutAt));
        foreach (var fire in Fires)
        {
            if (fire.Thrower != thrower) continue;
            Vector3 where = float.IsNaN(fire.OutAt) ? fire.Source.Position : fire.LastSeen;
            if (Vector3.DistanceSquared(where, at) <= Reach * Reach) return true;
        }
        return false;
    }
}
