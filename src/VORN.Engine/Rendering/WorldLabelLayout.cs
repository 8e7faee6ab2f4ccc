using System.Numerics;

namespace VORN.Engine.Rendering;

/// <summary>
/// Where the world labels of one frame go on the screen, so that name plates never pile up: the nearest label keeps
/// its place and a farther one that would cover a placed one moves up above it; a label fades out over the far end
/// of its range.
/// </summary>
public static class WorldLabelLayout
{
    /// <summary>A label to place: the centre of its baseline, its measured size and its distance from the eye.</summary>
    public readonly record struct Plate(Vector2 Anchor, Vector2 Extent, float Depth);

    /// <summary>Space kept between two stacked labels, in pixels.</summary>
    public const float Gap = 2f;

    /// <summary>Full opacity up to <paramref name="fadeFrom"/>, none at <paramref name="maxDistance"/>, linear between.</summary>
    public static float Opacity(float depth, float fadeFrom, float maxDistance)
    {
        if (depth <= fadeFrom) return 1f;
        if (depth >= maxDistance || maxDistance <= fadeFrom) return 0f;
        return 1f - (depth - fadeFrom) / (maxDistance - fadeFrom);
    }

    /// <summary>The top-left corner of each plate, in the order given.</summary>
    public static Vector2[] Place(IReadOnlyList<Plate> plates)
    {
        var corners = new Vector2[plates.Count];
        var placed = new List<(Vector2 min, Vector2 max)>(plates.Count);
        foreach (int i in Enumerable.Range(0, plates.Count).OrderBy(i => plates[i].Depth))
        {
            Plate plate = plates[i];
            var min = new Vector2(plate.Anchor.X - plate.Extent.X / 2f, plate.Anchor.Y - plate.Extent.Y);
            // Each move clears one placed label and lands above it, so the loop ends within as many moves as are placed.
            for (int move = 0; move <= placed.Count && FirstOverlap(placed, min, min + plate.Extent) is { } covered; move++)
                min.Y = covered.min.Y - Gap - plate.Extent.Y;
            placed.Add((min, min + plate.Extent));
            corners[i] = min;
        }
        return corners;
    }

    private static (Vector2 min, Vector2 max)? FirstOverlap(List<(Vector2 min, Vector2 max)> placed, Vector2 min, Vector2 max)
    {
        foreach (var box in placed)
            if (min.X < box.max.X && box.min.X < max.X && min.Y < box.max.Y + Gap && box.min.Y < max.Y + Gap) return box;
        return null;
    }
}
