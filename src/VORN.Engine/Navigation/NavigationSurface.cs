using System.Numerics;

namespace VORN.Engine.Navigation;

/// <summary>
/// A baked walkable grid: each column of cells holds the heights where an agent can stand (several for floors above
/// floors), and each such node links to the nodes of its eight neighbours that an agent can step to.
/// </summary>
public sealed class NavigationSurface
{
    internal static readonly (int dx, int dz)[] Directions =
        [(1, 0), (0, 1), (-1, 0), (0, -1), (1, 1), (-1, 1), (-1, -1), (1, -1)];

    internal NavigationSurface(NavigationSettings settings, float cellSize, float originX, float originZ, int width, int depth,
        int[] columnStart, float[] nodeY, int[] nodeColumn, int[] links)
    {
        Settings = settings;
        CellSize = cellSize;
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        ColumnStart = columnStart;
        NodeY = nodeY;
        NodeColumn = nodeColumn;
        Links = links;
        _positions = new Vector3[nodeY.Length];
        for (int n = 0; n < nodeY.Length; n++)
        {
            int column = nodeColumn[n];
            _positions[n] = new Vector3(originX + (column % width + 0.5f) * cellSize, nodeY[n], originZ + (column / width + 0.5f) * cellSize);
        }
    }

    private readonly Vector3[] _positions;
    private int[]? _components;

    /// <summary>Which connected piece of the surface each node is on (nodes that can reach each other share it).</summary>
    internal int[] Components => _components ??= LabelComponents();

    private int[] LabelComponents()
    {
        var labels = new int[NodeY.Length];
        Array.Fill(labels, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int seed = 0; seed < labels.Length; seed++)
        {
            if (labels[seed] >= 0) continue;
            labels[seed] = next;
            stack.Push(seed);
            while (stack.TryPop(out int n))
                for (int d = 0; d < 8; d++)
                {
                    int m = Links[n * 8 + d];
                    if (m < 0 || labels[m] >= 0) continue;
                    labels[m] = next;
                    stack.Push(m);
                }
            next++;
        }
        return labels;
    }

    /// <summary>The node on the same piece as <paramref name="sameAs"/> nearest to <paramref name="point"/>.</summary>
    internal int NearestConnected(int sameAs, Vector3 point)
    {
        int[] components = Components;
        int piece = components[sameAs], best = sameAs;
        float bestDistance = float.MaxValue;
        for (int n = 0; n < _positions.Length; n++)
        {
            if (components[n] != piece) continue;
            float d = Vector3.DistanceSquared(_positions[n], point);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = n;
        }
        return best;
    }

    public NavigationSettings Settings { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public int NodeCount => NodeY.Length;

    internal float OriginX { get; }
    internal float OriginZ { get; }
    internal int[] ColumnStart { get; }
    internal float[] NodeY { get; }
    internal int[] NodeColumn { get; }
    /// <summary>Eight entries per node, one per entry of <see cref="Directions"/>; -1 where no step is possible.</summary>
    internal int[] Links { get; }

    internal Vector3 NodePosition(int node) => _positions[node];

    internal bool TryColumn(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - OriginX) / CellSize);
        cz = (int)MathF.Floor((z - OriginZ) / CellSize);
        return cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    }

    /// <summary>The node of a column whose height is closest to <paramref name="y"/> within <paramref name="tolerance"/>, or -1.</summary>
    internal int NodeNear(int cx, int cz, float y, float tolerance)
    {
        if (cx < 0 || cz < 0 || cx >= Width || cz >= Depth) return -1;
        int column = cz * Width + cx;
        int best = -1;
        float bestGap = tolerance;
        for (int n = ColumnStart[column]; n < ColumnStart[column + 1]; n++)
        {
            float gap = MathF.Abs(NodeY[n] - y);
            if (gap <= bestGap)
            {
                bestGap = gap;
                best = n;
            }
        }
        return best;
    }

    /// <summary>The node nearest to a point within <paramref name="maxDistance"/>, or -1.</summary>
    internal int Nearest(Vector3 point, float maxDistance, out Vector3 position)
    {
        position = default;
        if (!(maxDistance >= 0f) || !float.IsFinite(point.X + point.Y + point.Z)) return -1;
        int cx = (int)MathF.Floor((point.X - OriginX) / CellSize);
        int cz = (int)MathF.Floor((point.Z - OriginZ) / CellSize);
        int reach = (int)MathF.Ceiling(MathF.Min(maxDistance, (Width + Depth) * CellSize) / CellSize) + 1;
        int best = -1;
        float bestDistance = maxDistance;
        for (int z = Math.Max(0, cz - reach); z <= Math.Min(Depth - 1, cz + reach); z++)
            for (int x = Math.Max(0, cx - reach); x <= Math.Min(Width - 1, cx + reach); x++)
            {
                int column = z * Width + x;
                for (int n = ColumnStart[column]; n < ColumnStart[column + 1]; n++)
                {
                    Vector3 p = NodePosition(n);
                    // Within its own cell a point stands where it is; elsewhere it is measured to the cell centre.
                    if (x == cx && z == cz) p = new Vector3(point.X, p.Y, point.Z);
                    float d = Vector3.Distance(point, p);
                    if (d > bestDistance) continue;
                    bestDistance = d;
                    best = n;
                    position = p;
                }
            }
        return best;
    }
}
