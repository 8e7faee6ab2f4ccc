/*
 * A rectangle value whose edges and centre are worked out from its corner and size, with hit tests
 * and operations that return a new rectangle.
 */
using System.Numerics;

namespace VORN.Engine.Rendering;

/// <summary>An axis-aligned rectangle in screen or canvas units, measured from the top-left corner (Y grows downwards).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Empty = new(0, 0, 0, 0);

    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public static Rect FromCorners(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Left and top edges count, right and bottom do not, so a point on a shared edge belongs to
    /// one neighbour.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    /// <summary>
    /// Rectangles that only touch do not overlap.
    /// </summary>
    public bool Overlaps(Rect other) => other.X < Right && other.Right > X && other.Y < Bottom && other.Bottom > Y;

    public Rect Intersect(Rect other)
    {
        float x = MathF.Max(X, other.X), y = MathF.Max(Y, other.Y);
        float r = MathF.Min(Right, other.Right), b = MathF.Min(Bottom, other.Bottom);
        // Without the clamp, separate rectangles would give a negative size.
        return new Rect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }

    /// <summary>
    /// Margins wider than the rectangle leave size 0, but the corner still moves by left and top.
    /// </summary>
    public Rect Inset(float left, float top, float right, float bottom) =>
        new(X + left, Y + top, MathF.Max(0, Width - left - right), MathF.Max(0, Height - top - bottom));

    public Rect Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);
}
