namespace VORN.Engine.Physics;

/// <summary>Pairs of colliders told to pass through each other, keyed by their ids in either order.</summary>
internal sealed class IgnoredPairs
{
    private readonly HashSet<long> _pairs = new();

    public static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    public void Set(Collider a, Collider b, bool ignore)
    {
        if (ignore) _pairs.Add(Key(a, b));
        else _pairs.Remove(Key(a, b));
    }

    public bool Contains(Collider a, Collider b) => _pairs.Count > 0 && _pairs.Contains(Key(a, b));

    public void Clear() => _pairs.Clear();
}
