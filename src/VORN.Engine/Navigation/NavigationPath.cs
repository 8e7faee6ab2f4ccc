using System.Numerics;

namespace VORN.Engine.Navigation;

public enum PathStatus
{
    /// <summary>The path ends at the target.</summary>
    Complete,
    /// <summary>The target cannot be reached; the path ends at the reachable point closest to it.</summary>
    Partial,
    /// <summary>No path: the start or the target is off the navigation surface.</summary>
    Invalid,
}

/// <summary>A computed route: the corners to walk through, start first.</summary>
public sealed class NavigationPath
{
    private readonly List<Vector3> _corners = new();

    public IReadOnlyList<Vector3> Corners => _corners;
    public PathStatus Status { get; internal set; } = PathStatus.Invalid;

    public float Length
    {
        get
        {
            float length = 0f;
            for (int i = 1; i < _corners.Count; i++) length += Vector3.Distance(_corners[i - 1], _corners[i]);
            return length;
        }
    }

    public void Clear()
    {
        _corners.Clear();
        Status = PathStatus.Invalid;
    }

    internal void Set(IEnumerable<Vector3> corners, PathStatus status)
    {
        _corners.Clear();
        _corners.AddRange(corners);
        Status = status;
    }
}

/// <summary>A point found on the navigation surface.</summary>
public readonly record struct NavigationHit(Vector3 Position, float Distance, int Mask);
