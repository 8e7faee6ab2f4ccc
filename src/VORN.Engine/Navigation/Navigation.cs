using System.Numerics;
using VORN.Engine.Hosting;
using VORN.Engine.Physics;

namespace VORN.Engine.Navigation;

/// <summary>
/// The navigation surface of the running scene: baked from its static colliders, then used for position sampling and
/// paths. Engine resets drop it.
/// </summary>
public static class Navigation
{
    /// <summary>Every area; the baked surface has one, the walkable area, in bit 0.</summary>
    public const int AllAreas = -1;
    public const int WalkableArea = 1;

    private static PathFinder? _finder;
    private static readonly List<Vector3> Corners = new();

    public static NavigationSurface? Surface { get; private set; }

    /// <summary>Bakes the surface from the enabled static colliders now in the scene and makes it current.</summary>
    public static NavigationSurface Bake(NavigationSettings? settings = null)
    {
        PhysicsSystem.Current?.SyncTransforms();
        IEnumerable<Collider> colliders = PhysicsSystem.Current?.Colliders ?? (IEnumerable<Collider>)[];
        NavigationSurface surface = SurfaceBaker.Bake(colliders, settings ?? new NavigationSettings());
        Use(surface);
        return surface;
    }

    /// <summary>Makes a baked surface current (or none).</summary>
    public static void Use(NavigationSurface? surface)
    {
        Surface = surface;
        _finder = surface is null ? null : new PathFinder(surface);
        if (surface is not null && EngineLoop.GetSystem<Cleanup>() is null) EngineLoop.AddSystem(new Cleanup());
    }

    /// <summary>The point of the surface nearest to <paramref name="source"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 source, out NavigationHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        if (Surface is not { } surface || (areaMask & WalkableArea) == 0) return false;
        if (surface.Nearest(source, maxDistance, out Vector3 position) < 0) return false;
        hit = new NavigationHit(position, Vector3.Distance(source, position), WalkableArea);
        return true;
    }

    /// <summary>
    /// Computes a path between two points, each first placed on the surface within a few cells; answers false (and an
    /// invalid path) when either is off the surface, true with a complete or partial path otherwise.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavigationPath path)
    {
        path.Clear();
        if (Surface is not { } surface || _finder is null || (areaMask & WalkableArea) == 0) return false;
        float reach = SnapDistance(surface);
        int start = surface.Nearest(from, reach, out Vector3 startPosition);
        int goal = surface.Nearest(to, reach, out Vector3 goalPosition);
        if (start < 0 || goal < 0) return false;
        PathStatus status = _finder.Find(start, startPosition, goal, goalPosition, Corners);
        path.Set(Corners, status);
        return true;
    }

    internal static float SnapDistance(NavigationSurface surface) =>
        MathF.Max(surface.Settings.AgentHeight, surface.Settings.AgentRadius + 3f * surface.CellSize);

    private sealed class Cleanup : EngineSystem
    {
        public override void Shutdown()
        {
            Surface = null;
            _finder = null;
        }
    }
}
