using System.Numerics;
using VORN.Engine.Navigation;

namespace VORN.Game.Network.Scripting;

/// <summary>
/// The map's navigation path toward a goal for a scripted walk, asked for again every quarter second (the goal or the
/// walker may have moved), and the first of its corners the walker has not reached yet.
/// </summary>
internal sealed class PathCorners
{
    private const double PathSeconds = 0.25;
    private const float CornerReached = 0.6f;

    private readonly NavigationPath _path = new();
    private double _pathAt = -1;

    /// <summary>The state of the last path asked for, for failure texts.</summary>
    public PathStatus Status => _path.Status;

    /// <summary>The next corner on the way from <paramref name="from"/> to <paramref name="to"/>, or none without a path.</summary>
    public Vector3? Next(Vector3 from, Vector3 to, double elapsed)
    {
        if (_pathAt < 0 || elapsed - _pathAt >= PathSeconds)
        {
            _pathAt = elapsed;
            if (!Navigation.CalculatePath(from, to, Navigation.AllAreas, _path)) _path.Clear();
        }
        foreach (var corner in _path.Corners)
        {
            Vector3 step = corner - from;
            step.Y = 0f;
            if (step.Length() > CornerReached) return corner;
        }
        return null;
    }
}
