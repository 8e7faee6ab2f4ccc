/*
 * Turns wheel steps, drags and the speed left over from a drag into one offset, and shifts the
 * content by it. Input, code setting a position and the glide in OnUpdate all go through
 * SetOffset, which drops disabled axes, clamps to MaxOffset and raises the event on a real change.
 * The layout pass then calls ApplyScroll, which clamps once more and writes the offset into the
 * content's anchors and position. DrawOverlay only reads the resulting rectangles to size and
 * place the bars.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;

namespace VORN.Engine.UI;

/// <summary>
/// Scrolls a <see cref="Content"/> rectangle (usually sized by a layout group with FitContent) inside a clipping
/// <see cref="Viewport"/>, by wheel and by dragging. <see cref="NormalizedPosition"/> is 0 at the top/left, 1 at the end.
/// </summary>
public sealed class ScrollView : Behaviour, IScrollHandler, IDragHandler, IUiOverlay
{
    private Vector2 _offset;
    /// <summary>
    /// Offset units per second, measured by OnDrag and spent by OnUpdate once the drag has ended. A
    /// wheel step or a new drag clears it.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    public RectTransform? Viewport { get; set; }
    public RectTransform? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>How quickly a flung list slows down (per second); 0 stops at once.</summary>
    public float Deceleration { get; set; } = 0.135f;

    public Color ScrollbarColor { get; set; } = new(1f, 1f, 1f, 0.35f);
    public float ScrollbarWidth { get; set; } = 6f;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>How far the content is moved, in canvas units (positive scrolls down/right).</summary>
    public Vector2 Offset => _offset;

    /// <summary>
    /// The part of the content that does not fit, per axis: content 500 high in a viewport 300 high
    /// gives 200. Content smaller than the viewport gives 0, so that axis cannot move.
    /// </summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Viewport is null || Content is null) return Vector2.Zero;
            return Vector2.Max(Vector2.Zero, Content.Rect.Size - Viewport.Rect.Size);
        }
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            Vector2 max = MaxOffset;
            // An axis with nothing to scroll reports 0, which also avoids dividing by zero.
            return new Vector2(max.X > 0 ? _offset.X / max.X : 0f, max.Y > 0 ? _offset.Y / max.Y : 0f);
        }
        set => SetOffset(value * MaxOffset);
    }

    internal override void ResetAfterClone(SceneObject newOwner)
    {
        base.ResetAfterClone(newOwner);
        // The copy gets an event object of its own, without listeners.
        OnValueChanged = new UiEvent<Vector2>();
    }

    public void OnScroll(PointerEvent pointer)
    {
        // A positive wheel step lowers the offset, moving back towards the start. Vertical decides
        // the axis, so with both directions on the wheel moves only Y.
        Vector2 step = Vertical ? new Vector2(0f, -pointer.Scroll) : new Vector2(-pointer.Scroll, 0f);
        _velocity = Vector2.Zero;
        SetOffset(_offset + step * ScrollSensitivity);
    }

    public void OnBeginDrag(PointerEvent pointer)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEvent pointer)
    {
        // Content follows the pointer, so the offset runs against it: dragging up by 10 raises the
        // offset by 10.
        Vector2 move = -pointer.Delta;
        SetOffset(_offset + move);
        // Without elapsed time there is no speed to compute, so the previous one is kept.
        if (Time.UnscaledDelta > 0f) _velocity = Mask(move) / Time.UnscaledDelta;
    }

    public void OnEndDrag(PointerEvent pointer) => _dragging = false;

    /// <summary>Brings a child of the content fully into view.</summary>
    public void ScrollIntoView(RectTransform item)
    {
        // Shifts the current offset by just the distance the item sticks out. With a view from 0
        // to 300 and an item from 320 to 350, the offset grows by 50. An item already inside
        // changes nothing, and if it sticks out at both ends, its top or left edge is the one
        // brought in.
        if (Viewport is null || Content is null) return;
        Rect view = Viewport.Rect;
        Rect r = item.Rect;
        Vector2 offset = _offset;
        if (Vertical)
        {
            if (r.Y < view.Y) offset.Y -= view.Y - r.Y;
            else if (r.Bottom > view.Bottom) offset.Y += r.Bottom - view.Bottom;
        }
        if (Horizontal)
        {
            if (r.X < view.X) offset.X -= view.X - r.X;
            else if (r.Right > view.Right) offset.X += r.Right - view.Right;
        }
        SetOffset(offset);
    }

    protected override void OnUpdate()
    {
        if (_dragging || _velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDelta;
        SetOffset(_offset + _velocity * dt);
        // Deceleration is the share of speed left after one second: at 0.135, a speed of 1000
        // falls to 135. Raising it to the power of dt makes the decay the same at any frame rate.
        _velocity *= MathF.Pow(Deceleration, dt);
        // The decay alone would only creep towards zero, so slow remains are cut off to end the
        // glide.
        if (_velocity.Length() < 5f) _velocity = Vector2.Zero;
    }

    /// <summary>Called by the layout pass before the content is placed.</summary>
    internal void ApplyScroll()
    {
        if (Content is null) return;
        // The content or viewport may have changed size since the last scroll, so the old offset
        // can lie out of range. This correction does not raise OnValueChanged.
        _offset = Vector2.Clamp(_offset, Vector2.Zero, MaxOffset);
        Content.AnchorMin = Vector2.Zero;
        // Stretches the content across its parent's width and pins it to the top; a zero X in
        // SizeDelta then makes the widths equal, while Y keeps the content's own height. The other
        // branch swaps the axes.
        Content.AnchorMax = new Vector2(1f, 0f);
        Content.Pivot = Vector2.Zero;
        Content.AnchoredPosition = -_offset;
        if (Vertical) Content.SizeDelta = Content.SizeDelta with { X = 0f };
        else
        {
            Content.AnchorMax = new Vector2(0f, 1f);
            Content.SizeDelta = Content.SizeDelta with { Y = 0f };
        }
    }

    private void SetOffset(Vector2 offset)
    {
        // Masking comes first, so a disabled axis is forced to 0 whatever the caller passed.
        Vector2 clamped = Vector2.Clamp(Mask(offset), Vector2.Zero, MaxOffset);
        if (clamped == _offset) return;
        // Stored before the event, so that listeners reading Offset or NormalizedPosition see the
        // new place.
        _offset = clamped;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    public void DrawOverlay(UiDrawContext context, Rect rect)
    {
        if (Viewport is null || Content is null || ScrollbarWidth <= 0f) return;
        Rect view = Viewport.Rect;
        // The half-unit margin keeps rounding in the layout from showing a bar for content that
        // fits.
        if (Vertical && Content.Rect.Height > view.Height + 0.5f)
        {
            float share = view.Height / Content.Rect.Height;
            // The bar's length mirrors the visible share but stays at least 20 long. A view of 300
            // over content of 1200 gives 75, and the remaining 225 is the distance it travels:
            // halfway through, it starts at 112.5.
            float length = MathF.Max(20f, view.Height * share);
            float y = view.Y + (view.Height - length) * NormalizedPosition.Y;
            context.Fill(new Rect(view.Right - ScrollbarWidth - 2f, y, ScrollbarWidth, length), ScrollbarColor, ScrollbarWidth / 2f);
        }
        if (Horizontal && Content.Rect.Width > view.Width + 0.5f)
        {
            float share = view.Width / Content.Rect.Width;
            float length = MathF.Max(20f, view.Width * share);
            float x = view.X + (view.Width - length) * NormalizedPosition.X;
            context.Fill(new Rect(x, view.Bottom - ScrollbarWidth - 2f, length, ScrollbarWidth), ScrollbarColor, ScrollbarWidth / 2f);
        }
    }
}
