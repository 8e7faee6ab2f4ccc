using System.Numerics;

namespace VORN.Engine.Navigation;

/// <summary>
/// A* over a surface's nodes, then string pulling: corners are kept only where the straight line between their
/// neighbours would leave the walkable grid. An unreachable goal gives the path to the explored node closest to it;
/// the search never visits a node twice, so it ends on any surface.
/// </summary>
internal sealed class PathFinder
{
    private readonly NavigationSurface _surface;
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly int[] _visit;
    private readonly bool[] _closed;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _route = new();
    private int _generation;

    // Weighting the estimate trades a few per cent of path length, mostly won back by string pulling, for searches that
    // visit a fraction of the nodes.
    private const float HeuristicWeight = 1.5f;

    public PathFinder(NavigationSurface surface)
    {
        _surface = surface;
        _cost = new float[surface.NodeCount];
        _parent = new int[surface.NodeCount];
        _visit = new int[surface.NodeCount];
        _closed = new bool[surface.NodeCount];
    }

    public PathStatus Find(int start, Vector3 startPosition, int goal, Vector3 goalPosition, List<Vector3> corners)
    {
        corners.Clear();
        if (_surface.Components[start] != _surface.Components[goal])
        {
            // Unreachable: walk to the reachable node nearest to the target instead of searching the whole piece for it.
            int closest = _surface.NearestConnected(start, goalPosition);
            Search(start, startPosition, closest, _surface.NodePosition(closest), corners);
            return PathStatus.Partial;
        }
        return Search(start, startPosition, goal, goalPosition, corners);
    }

    private PathStatus Search(int start, Vector3 startPosition, int goal, Vector3 goalPosition, List<Vector3> corners)
    {
        _generation++;
        _open.Clear();
        Vector3 goalNode = _surface.NodePosition(goal);
        Touch(start, 0f, -1);
        _open.Enqueue(start, Heuristic(start, goalNode));
        int best = start;
        float bestHeuristic = Heuristic(start, goalNode);

        while (_open.TryDequeue(out int node, out _))
        {
            if (_closed[node]) continue;
            _closed[node] = true;
            if (node == goal)
            {
                best = goal;
                break;
            }
            float h = Heuristic(node, goalNode);
            if (h < bestHeuristic)
            {
                bestHeuristic = h;
                best = node;
            }
            Vector3 here = _surface.NodePosition(node);
            for (int d = 0; d < 8; d++)
            {
                int next = _surface.Links[node * 8 + d];
                if (next < 0) continue;
                float cost = _cost[node] + Vector3.Distance(here, _surface.NodePosition(next));
                if (_visit[next] == _generation && (_closed[next] || _cost[next] <= cost)) continue;
                Touch(next, cost, node);
                _open.Enqueue(next, cost + HeuristicWeight * Heuristic(next, goalNode));
            }
        }

        _route.Clear();
        for (int n = best; n >= 0; n = _parent[n]) _route.Add(n);
        _route.Reverse();
        bool complete = best == goal;
        Smooth(startPosition, complete ? goalPosition : _surface.NodePosition(best), corners);
        return complete ? PathStatus.Complete : PathStatus.Partial;
    }

    private void Touch(int node, float cost, int parent)
    {
        if (_visit[node] != _generation)
        {
            _visit[node] = _generation;
            _closed[node] = false;
        }
        _cost[node] = cost;
        _parent[node] = parent;
    }

    /// <summary>Octile distance on the grid plus the climb: never more than the true cost of eight-way moves.</summary>
    private float Heuristic(int node, Vector3 goal)
    {
        Vector3 p = _surface.NodePosition(node);
        float dx = MathF.Abs(p.X - goal.X), dz = MathF.Abs(p.Z - goal.Z);
        float flat = MathF.Max(dx, dz) + (MathF.Sqrt(2f) - 1f) * MathF.Min(dx, dz);
        return MathF.Sqrt(flat * flat + (p.Y - goal.Y) * (p.Y - goal.Y));
    }

    private void Smooth(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Add(start);
        int anchor = 0;
        Vector3 anchorPosition = start;
        int last = _route.Count - 1;
        while (anchor < last)
        {
            // Walk forward while the straight line from the anchor stays walkable; the last such node is the next corner.
            int next = anchor + 1;
            while (next < last && Walkable(anchorPosition, _surface.NodeY[_route[anchor]], PointOf(next + 1, end))) next++;
            anchor = next;
            anchorPosition = PointOf(anchor, end);
            corners.Add(anchorPosition);
        }
        if (corners.Count == 1) corners.Add(end);
    }

    private Vector3 PointOf(int routeIndex, Vector3 end) => routeIndex == _route.Count - 1 ? end : _surface.NodePosition(_route[routeIndex]);

    /// <summary>Whether a straight walk from <paramref name="from"/> stays on linked walkable cells all the way.</summary>
    private bool Walkable(Vector3 from, float fromY, Vector3 to)
    {
        float step = _surface.Settings.StepHeight;
        var flat = new Vector2(to.X - from.X, to.Z - from.Z);
        int samples = (int)MathF.Ceiling(flat.Length() / (_surface.CellSize * 0.25f));
        float y = fromY;
        if (!_surface.TryColumn(from.X, from.Z, out int cx, out int cz)) return false;
        int node = _surface.NodeNear(cx, cz, y, step);
        if (node < 0) return false;
        for (int i = 1; i <= samples; i++)
        {
            Vector3 p = Vector3.Lerp(from, to, i / (float)samples);
            if (!_surface.TryColumn(p.X, p.Z, out int nx, out int nz)) return false;
            if (nx == cx && nz == cz) continue;
            int dx = Math.Sign(nx - cx), dz = Math.Sign(nz - cz);
            if (Math.Abs(nx - cx) > 1 || Math.Abs(nz - cz) > 1) return false;
            int direction = Array.IndexOf(NavigationSurface.Directions, (dx, dz));
            int linked = _surface.Links[node * 8 + direction];
            if (linked < 0) return false;
            node = linked;
            cx = nx;
            cz = nz;
        }
        return true;
    }
}
