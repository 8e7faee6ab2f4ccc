/*
 * Turns the shapes of static colliders into the grid of standing points that agents walk on. Bake
 * sizes a grid over the shapes' bounds, Rasterise adds each shape to per-column span lists, and
 * AddStandingNodes reduces each list to heights in flat node arrays. A raw surface is built first
 * because Link needs its column lookup to find neighbours. Erode then reads those links, taking a
 * missing straight link as an edge, and returns a second surface without the nodes near edges. No
 * state is kept between calls.
 */
using System.Numerics;
using Jitter2.LinearMath;
using VORN.Engine.Diagnostics;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;

namespace VORN.Engine.Navigation;

/// <summary>
/// Bakes a navigation surface from static colliders: each collider's shapes are sampled by vertical rays at the centres
/// of the grid columns under them, giving solid spans; the tops of spans that are flat enough and have room above
/// become nodes; nodes link to neighbours within a step; and the walkable area is shrunk by the agent's radius.
/// </summary>
internal static class SurfaceBaker
{
    private const float MergeGap = 0.01f;

    /// <summary>
    /// The solid part of one grid column, from Bottom up to Top; Walkable and Gradient describe its
    /// top face alone.
    /// </summary>
    private struct Span
    {
        public float Bottom, Top;
        public bool Walkable;
        /// <summary>Rise per metre of the top surface.</summary>
        public float Gradient;
    }

    public static NavigationSurface Bake(IEnumerable<Collider> colliders, NavigationSettings settings)
    {
        var shapes = new List<ColliderShape>();
        // A collider without a rigidbody counts as static; moving bodies, triggers and characters
        // would leave permanent holes or floors in the grid.
        foreach (Collider c in colliders)
            if (!c.IsTrigger && c is not CharacterBody && c.AttachedRigidbody is null or { Type: BodyType.Static }
                && (settings.Layers & (1 << c.Layer)) != 0)
                shapes.AddRange(c.Shapes);

        float cell = MathF.Max(0.05f, settings.CellSize);
        if (shapes.Count == 0) return Empty(settings, cell);

        JBoundingBox bounds = shapes[0].WorldBoundingBox;
        foreach (ColliderShape s in shapes)
        {
            JBoundingBox b = s.WorldBoundingBox;
            JBoundingBox.CreateMerged(bounds, b, out bounds);
        }
        // Doubling the cell cuts the count to about a quarter: 1500 m by 1500 m at 0.5 m needs
        // 3002 * 3002 = 9,012,004 columns, over 4,000,000, so cells become 1 m and 1502 * 1502 =
        // 2,256,004 fit. The product is a long because it can exceed an int.
        float sizeX = bounds.Max.X - bounds.Min.X, sizeZ = bounds.Max.Z - bounds.Min.Z;
        while ((long)(MathF.Ceiling(sizeX / cell) + 2) * (long)(MathF.Ceiling(sizeZ / cell) + 2) > settings.MaxColumns) cell *= 2f;
        if (cell != MathF.Max(0.05f, settings.CellSize))
            Log.Warning($"Navigation bake: the map needs more than {settings.MaxColumns} columns; cells grown to {cell} m.");

        // One spare cell on each side of the bounds: 10 m at 0.5 m gives 20 + 2 = 22 columns.
        float originX = bounds.Min.X - cell, originZ = bounds.Min.Z - cell;
        int width = (int)MathF.Ceiling(sizeX / cell) + 2, depth = (int)MathF.Ceiling(sizeZ / cell) + 2;
        float cosSlope = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 90f) * MathX.Deg2Rad);

        var columns = new List<Span>?[width * depth];
        foreach (ColliderShape shape in shapes) Rasterise(shape, columns, width, depth, originX, originZ, cell, cosSlope, settings.StepHeight);

        var nodeY = new List<float>();
        var nodeColumn = new List<int>();
        var nodeGradient = new List<float>();
        // Nodes of column c are columnStart[c] up to, but not including, columnStart[c + 1]; an
        // empty column has both equal, and the extra last entry closes the final column.
        var columnStart = new int[width * depth + 1];
        for (int column = 0; column < columns.Length; column++)
        {
            columnStart[column] = nodeY.Count;
            if (columns[column] is not { } spans) continue;
            AddStandingNodes(spans, settings.AgentHeight, column, nodeY, nodeColumn, nodeGradient);
        }
        columnStart[^1] = nodeY.Count;

        // The links start as zeros, and 0 is a valid node index, so Link must overwrite them
        // before anything follows a link.
        var raw = new NavigationSurface(settings, cell, originX, originZ, width, depth, columnStart, nodeY.ToArray(), nodeColumn.ToArray(),
            new int[nodeY.Count * 8]);
        Link(raw, settings.StepHeight, nodeGradient);
        // The small subtraction keeps rounding from adding a cell: 0.5 / 0.5 gives 1 even if the
        // quotient lands just above it, while 0.6 / 0.5 still gives 2.
        return Erode(raw, (int)MathF.Ceiling(settings.AgentRadius / cell - 1e-3f));
    }

    /// <summary>
    /// With zero width and depth every lookup finds no column, so queries answer -1; the cell size
    /// stays positive because they divide by it.
    /// </summary>
    private static NavigationSurface Empty(NavigationSettings settings, float cell) =>
        new(settings, cell, 0f, 0f, 0, 0, [0], [], [], []);

    private static void Rasterise(ColliderShape shape, List<Span>?[] columns, int width, int depth, float originX, float originZ,
        float cell, float cosSlope, float stepHeight)
    {
        JBoundingBox box = shape.WorldBoundingBox;
        int x0 = Math.Max(0, (int)MathF.Floor((box.Min.X - originX) / cell));
        int x1 = Math.Min(width - 1, (int)MathF.Floor((box.Max.X - originX) / cell));
        int z0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - originZ) / cell));
        int z1 = Math.Min(depth - 1, (int)MathF.Floor((box.Max.Z - originZ) / cell));
        float above = box.Max.Y + 1f, below = box.Min.Y - 1f, height = above - below;
        JVector down = -JVector.UnitY, up = JVector.UnitY;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                // The same centre NavigationSurface computes for a node, so heights are measured
                // where the nodes stand.
                float x = originX + (cx + 0.5f) * cell, z = originZ + (cz + 0.5f) * cell;
                var top = new JVector(x, above, z);
                Span span;
                if (shape.RayCast(top, down, out JVector normal, out float toTop) && toTop <= height)
                {
                    var bottom = new JVector(x, below, z);
                    float topY = above - toTop;
                    // A box from 0 to 2 is probed from 3 and from -1; both rays travel 1 m, giving
                    // top 2 and bottom 0. If the upward ray misses, the span has no thickness but
                    // still offers its top.
                    float bottomY = shape.RayCast(bottom, up, out _, out float toBottom) && toBottom <= height ? below + toBottom : topY;
                    float length = normal.Length();
                    // The vertical part of the unit normal is the cosine of the slope, hence the
                    // comparison with cosSlope; the gradient is its tangent, so 45 degrees gives
                    // 1.
                    float upness = length > 0f ? normal.Y / length : 0f;
                    span = new Span
                    {
                        Bottom = MathF.Min(bottomY, topY), Top = topY, Walkable = upness >= cosSlope,
                        Gradient = upness > 1e-3f ? MathF.Sqrt(MathF.Max(0f, 1f - upness * upness)) / upness : float.MaxValue,
                    };
                }
                else if (box.Max.Y - box.Min.Y > stepHeight)
                {
                    // The column centre misses the shape but its cell overlaps the shape's bounds: thin walls must still block.
                    span = new Span { Bottom = box.Min.Y, Top = box.Max.Y, Walkable = false };
                }
                // A plate no higher than a step blocks nobody: its edge must not wall in the floor it lies on.
                else continue;
                (columns[cz * width + cx] ??= new List<Span>(2)).Add(span);
            }
    }

    private static void AddStandingNodes(List<Span> spans, float agentHeight, int column, List<float> nodeY, List<int> nodeColumn,
        List<float> nodeGradient)
    {
        // Ascending bottoms let the merge compare each span with the last merged one only.
        spans.Sort(static (a, b) => a.Bottom.CompareTo(b.Bottom));
        var merged = new List<Span>(spans.Count);
        foreach (Span s in spans)
        {
            if (merged.Count > 0 && s.Bottom <= merged[^1].Top + MergeGap)
            {
                Span last = merged[^1];
                // The higher top decides whether one can stand there: a floor from -1 to 0 under a
                // crate from 0 to 1 becomes one span with the crate's top. A span ending lower
                // changes nothing.
                if (s.Top >= last.Top) { last.Top = s.Top; last.Walkable = s.Walkable; last.Gradient = s.Gradient; }
                merged[^1] = last;
            }
            else merged.Add(s);
        }
        for (int i = 0; i < merged.Count; i++)
        {
            if (!merged[i].Walkable) continue;
            // Nothing above means unlimited room. A floor at 0 under a slab whose bottom is at 1.8
            // gets no node for a 2 m agent, though the slab's own top may.
            float clearance = i + 1 < merged.Count ? merged[i + 1].Bottom - merged[i].Top : float.PositiveInfinity;
            if (clearance < agentHeight) continue;
            nodeY.Add(merged[i].Top);
            nodeColumn.Add(column);
            nodeGradient.Add(merged[i].Gradient);
        }
    }

    /// <summary>
    /// Links each node to the neighbour an agent can step to: within the step height, or on a slope within the rise of
    /// that slope over the distance (so ramps steeper than step height per cell stay connected).
    /// </summary>
    private static void Link(NavigationSurface surface, float stepHeight, List<float> gradients)
    {
        int[] links = surface.Links;
        for (int n = 0; n < surface.NodeCount; n++)
        {
            int column = surface.NodeColumn[n];
            int cx = column % surface.Width, cz = column / surface.Width;
            for (int d = 0; d < 8; d++)
            {
                var (dx, dz) = NavigationSurface.Directions[d];
                float run = surface.CellSize * (d < 4 ? 1f : MathF.Sqrt(2f));
                // On a 45 degree ramp with 0.5 m cells a straight step may rise 0.5 * 1 * 1.1 =
                // 0.55 m, above the 0.4 m step height; on flat ground 0.4 applies. The cap of four
                // runs bounds the huge gradient of near-vertical faces.
                float reach = MathF.Max(stepHeight, MathF.Min(run * gradients[n] * 1.1f, run * 4f));
                links[n * 8 + d] = surface.NodeNear(cx + dx, cz + dz, surface.NodeY[n], reach);
            }
        }
    }

    /// <summary>
    /// Drops nodes closer than <paramref name="cells"/> steps to an edge of the walkable area, then keeps only the
    /// links between survivors, and diagonal links only where both straight links beside them survive too.
    /// </summary>
    private static NavigationSurface Erode(NavigationSurface surface, int cells)
    {
        int count = surface.NodeCount;
        var distance = new int[count];
        var queue = new Queue<int>();
        for (int n = 0; n < count; n++)
        {
            bool edge = false;
            for (int d = 0; d < 4; d++) edge |= surface.Links[n * 8 + d] < 0;
            // Nodes that no edge leads to keep int.MaxValue and so survive any radius.
            distance[n] = edge ? 0 : int.MaxValue;
            if (edge) queue.Enqueue(n);
        }
        // Breadth-first from all edges at once, so each node ends with its fewest straight steps
        // to an edge. Only nodes with a finite distance are queued, so adding 1 cannot overflow.
        while (queue.TryDequeue(out int n))
            for (int d = 0; d < 4; d++)
            {
                int m = surface.Links[n * 8 + d];
                if (m < 0 || distance[m] <= distance[n] + 1) continue;
                distance[m] = distance[n] + 1;
                queue.Enqueue(m);
            }

        var remap = new int[count];
        var nodeY = new List<float>();
        var nodeColumn = new List<int>();
        var columnStart = new int[surface.ColumnStart.Length];
        // Nodes are ordered by column, so each node first fills the starts of the columns passed
        // since the previous one. With kept nodes in columns 2, 2 and 5, starts up to 2 are 0,
        // starts 3 to 5 are 2 and the rest 3.
        int column = 0;
        for (int n = 0; n < count; n++)
        {
            while (column < surface.NodeColumn[n]) columnStart[++column] = nodeY.Count;
            // With cells at 1 only the edge nodes go; at 0 everything stays.
            bool keep = distance[n] >= cells;
            remap[n] = keep ? nodeY.Count : -1;
            if (!keep) continue;
            nodeY.Add(surface.NodeY[n]);
            nodeColumn.Add(surface.NodeColumn[n]);
        }
        while (column < columnStart.Length - 1) columnStart[++column] = nodeY.Count;

        var links = new int[nodeY.Count * 8];
        for (int n = 0; n < count; n++)
        {
            int kept = remap[n];
            if (kept < 0) continue;
            for (int d = 0; d < 8; d++)
            {
                int m = surface.Links[n * 8 + d];
                links[kept * 8 + d] = m >= 0 ? remap[m] : -1;
            }
            for (int d = 4; d < 8; d++)
            {
                var (dx, dz) = NavigationSurface.Directions[d];
                // Indices of the straight directions in Directions: diagonal (-1, 1) checks 2 and
                // 1. The straight links must already be remapped, or a path could cut across a
                // dropped corner.
                int straightX = dx > 0 ? 0 : 2, straightZ = dz > 0 ? 1 : 3;
                if (links[kept * 8 + straightX] < 0 || links[kept * 8 + straightZ] < 0) links[kept * 8 + d] = -1;
            }
        }
        return new NavigationSurface(surface.Settings, surface.CellSize, surface.OriginX, surface.OriginZ, surface.Width, surface.Depth,
            columnStart, nodeY.ToArray(), nodeColumn.ToArray(), links);
    }
}
