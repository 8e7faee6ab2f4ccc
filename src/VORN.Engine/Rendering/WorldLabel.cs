using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Engine.Rendering;

/// <summary>
/// A line of text that floats over its object in the world (name plates), drawn on the screen at the main camera's
/// projection of the object's position plus <see cref="WorldOffset"/>; hidden behind the camera and beyond <see cref="MaxDistance"/>.
/// </summary>
public sealed class WorldLabel : Behaviour, IScreenDrawer
{
    public string Text { get; set; } = "";
    public float Size { get; set; } = 18f;
    public Color Color { get; set; } = Color.White;
    public FontStyle Style { get; set; } = FontStyle.Bold;
    public Vector3 WorldOffset { get; set; } = new(0f, 2.2f, 0f);
    public float MaxDistance { get; set; } = 60f;

    /// <summary>Shrink with distance down to this share of <see cref="Size"/> at <see cref="MaxDistance"/>.</summary>
    public float FarScale { get; set; } = 0.6f;

    public int ScreenOrder { get; set; } = 500;

    /// <summary>Where the label was drawn last frame (centre of its baseline box), or null when hidden.</summary>
    public Vector2? ScreenPosition { get; private set; }

    public void DrawScreen(IScreenPainter painter)
    {
        ScreenPosition = null;
        if (Text.Length == 0 || Camera.Main is not { } camera) return;
        Vector3 projected = camera.WorldToScreenPoint(Transform.Position + WorldOffset);
        if (projected.Z <= camera.NearClip || projected.Z > MaxDistance) return;
        // Whole pixel sizes draw the baked glyphs unscaled, so plates stay sharp.
        float size = MathF.Round(Size * float.Lerp(1f, FarScale, Math.Clamp(projected.Z / MathF.Max(1f, MaxDistance), 0f, 1f)));
        Vector2 extent = painter.MeasureText(Text, size, Style);
        var at = new Vector2(projected.X - extent.X / 2f, projected.Y - extent.Y);
        painter.DrawText(Text, at + new Vector2(1.5f, 1.5f), size, new Color(0f, 0f, 0f, 0.6f * Color.A), Style);
        painter.DrawText(Text, at, size, Color, Style);
        ScreenPosition = new Vector2(projected.X, projected.Y);
    }

    protected override void OnEnable() => RenderRegistry.ScreenDrawers.Add(this);
    protected override void OnDisable() => RenderRegistry.ScreenDrawers.Remove(this);
}
