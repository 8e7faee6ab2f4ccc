using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Game.Bots;

/// <summary>The scene's cover points and the queries bots make over them, all in list order.</summary>
public sealed class kx_AICovertPointManager : Behaviour
{
    private static kx_AICovertPointManager? _instance;

    /// <summary>Every cover point of the scene.</summary>
    public static readonly List<kx_AICoverPoint> AllCovers = [];

    /// <summary>Cover farther than this from the reference is not considered close.</summary>
    public float MaxDistance = 50f;
    public Random Random = new();

    public static kx_AICovertPointManager? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_AICovertPointManager>();

    public static void Register(kx_AICoverPoint point)
    {
        if (!AllCovers.Contains(point)) AllCovers.Add(point);
    }

    protected override void OnDestroy() => AllCovers.Clear();

    /// <summary>The point nearest to <paramref name="target"/> closer than <see cref="MaxDistance"/>; the first of equals wins.</summary>
    public kx_AICoverPoint? GetCloseCover(Vector3 target) => Nearest(target, MaxDistance, null);

    /// <summary>The same, never answering <paramref name="excluded"/>.</summary>
    public kx_AICoverPoint? GetCloseCover(Vector3 target, kx_AICoverPoint? excluded) => Nearest(target, MaxDistance, excluded);

    /// <summary>The nearest point of all.</summary>
    public kx_AICoverPoint? GetCloseCoverForced(Vector3 target) => Nearest(target, 100000f, null);

    /// <summary>A random point within <paramref name="radius"/>; a random point of all when none is; none without points.</summary>
    public kx_AICoverPoint? GetCoverOnRadius(Vector3 target, float radius)
    {
        var live = AllCovers.Where(c => c.IsAlive).ToList();
        if (live.Count == 0) return null;
        var near = live.Where(c => Vector3.Distance(c.Position, target) <= radius).ToList();
        var from = near.Count > 0 ? near : live;
        return from[Random.Next(from.Count)];
    }

    private static kx_AICoverPoint? Nearest(Vector3 target, float bound, kx_AICoverPoint? excluded)
    {
        kx_AICoverPoint? best = null;
        float bestDistance = bound;
        foreach (var cover in AllCovers)
        {
            if (cover == excluded || !cover.IsAlive) continue;
            float d = Vector3.Distance(cover.Position, target);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = cover;
        }
        return best;
    }
}
