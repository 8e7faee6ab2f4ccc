using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle. Canvas units, Y down, (0,0) the parent's top-left corner.
/// The anchors pick a point (or, when they differ, a stretched area) of the parent; the pivot is the point of this
/// rectangle that <see cref="AnchoredPosition"/> places relative to the anchors; <see cref="SizeDelta"/> is the size
/// beyond the anchored area (the plain size when both anchors are equal).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rectangle from the last layout pass, in canvas units.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>Set by a parent layout group during the pass; anchors are ignored then.</summary>
    internal bool DrivenByLayout { get; set; }

    public RectTransform? Parent => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Anchors and pivot at one normalised point of the parent, with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>Fills the parent, keeping the given margins from its edges.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>Spans the parent's width at the top with a fixed height.</summary>
    public RectTransform StretchTop(float height, float top = 0, float left = 0, float right = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = new Vector2(1f, 0f);
        Pivot = new Vector2(0.5f, 0f);
        SizeDelta = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) / 2f, top);
        return this;
    }

    /// <summary>Distance of the top-left corner from the top-left anchor point.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            Vector2 offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Distance of the bottom-right corner from the bottom-right anchor point.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            Vector2 offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>The rectangle these settings give inside a parent rectangle.</summary>
    public Rect Resolve(Rect parent)
    {
        Vector2 anchorMin = parent.Position + parent.Size * AnchorMin;
        Vector2 anchorMax = parent.Position + parent.Size * AnchorMax;
        Vector2 size = Vector2.Max(Vector2.Zero, anchorMax - anchorMin + SizeDelta);
        Vector2 pivotPoint = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
        Vector2 min = pivotPoint - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The canvas this object is drawn by (the nearest one above it).</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>This rectangle in screen pixels.</summary>
    public Rect ScreenRect => Canvas is { } canvas ? Rect.Scaled(canvas.ScaleFactor) : Rect;

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);
}
