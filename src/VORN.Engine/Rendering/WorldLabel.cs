using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Timing;

namespace VORN.Engine.Rendering;

/// <summary>
/// A line of text that floats over its object in the world (name plates), drawn on the screen at the main camera's
/// projection of the object's position plus <see cref="WorldOffset"/>; hidden behind the camera, beyond
/// <see cref="MaxDistance"/> and behind the static scenery, faded over the far end of its range, and moved up when
/// a nearer label already takes its place (<see cref="WorldLabelLayout"/>).
/// </summary>
public sealed class WorldLabel : Behaviour, IScreenDrawer
{
    private static readonly List<WorldLabel> Visible = new();
    private static readonly List<WorldLabelLayout.Plate> Plates = new();
    private int _laidOutFrame = -1;
    private Vector2? _corner;
    private float _drawnSize;

    public string Text { get; set; } = "";
    public float Size { get; set; } = 18f;
    public Color Color { get; set; } = Color.White;
    public FontStyle Style { get; set; } = FontStyle.Bold;
    public Vector3 WorldOffset { get; set; } = new(0f, 2.2f, 0f);
    public float MaxDistance { get; set; } = 60f;

    /// <summary>Shrink with distance down to this share of <see cref="Size"/> at <see cref="MaxDistance"/>.</summary>
    public float FarScale { get; set; } = 0.6f;

    /// <summary>The share of <see cref="MaxDistance"/> from which the label fades out.</summary>
    public float FadeFrom { get; set; } = 0.7f;

    /// <summary>Layers whose static colliders between the eye and the label hide it.</summary>
    public int OcclusionLayers { get; set; } = 1 << LayerMask.Default;

    public int ScreenOrder { get; set; } = 500;

    /// <summary>Where the label was drawn last frame (centre of its baseline box), or null when hidden.</summary>
    public Vector2? ScreenPosition { get; private set; }

    /// <summary>The size of the text box drawn last frame.</summary>
    public Vector2 ScreenExtent { get; private set; }

    /// <summary>The opacity the label was drawn with last frame (1 near, falling to 0 at the end of its range).</summary>
    public float Opacity { get; private set; }

    public void DrawScreen(IScreenPainter painter)
    {
        // The first label drawn in a frame places them all.
        if (_laidOutFrame != Time.FrameCount) LayOut(painter);
        if (_corner is not { } at) return;
        painter.DrawText(Text, at + new Vector2(1.5f, 1.5f), _drawnSize, new Color(0f, 0f, 0f, 0.6f * Color.A * Opacity), Style);
        painter.DrawText(Text, at, _drawnSize, Color with { A = Color.A * Opacity }, Style);
    }

    /// <summary>Places every active label of this frame at once, so that each one can give way to the nearer ones.</summary>
    private static void LayOut(IScreenPainter painter)
    {
        Visible.Clear();
        Plates.Clear();
        Camera? camera = Camera.Main;
        foreach (IScreenDrawer drawer in RenderRegistry.ScreenDrawers)
        {
            if (drawer is not WorldLabel label) continue;
            label._laidOutFrame = Time.FrameCount;
            label._corner = null;
            label.ScreenPosition = null;
            label.Opacity = 0f;
            if (camera is null || !label.Measure(camera, painter, out WorldLabelLayout.Plate plate)) continue;
            Visible.Add(label);
            Plates.Add(plate);
        }
        Vector2[] corners = WorldLabelLayout.Place(Plates);
        for (int i = 0; i < Visible.Count; i++)
        {
            Visible[i]._corner = corners[i];
            Visible[i].ScreenPosition = corners[i] + new Vector2(Plates[i].Extent.X / 2f, Plates[i].Extent.Y);
            Visible[i].ScreenExtent = Plates[i].Extent;
        }
    }

    private bool Measure(Camera camera, IScreenPainter painter, out WorldLabelLayout.Plate plate)
    {
        plate = default;
        if (Text.Length == 0) return false;
        Vector3 target = Transform.Position + WorldOffset;
        Vector3 projected = camera.WorldToScreenPoint(target);
        if (projected.Z <= camera.NearClip || projected.Z > MaxDistance) return false;
        Opacity = WorldLabelLayout.Opacity(projected.Z, FadeFrom * MaxDistance, MaxDistance);
        if (Opacity <= 0f || BehindScenery(camera.Transform.Position, target)) return false;
        // Whole pixel sizes draw the baked glyphs unscaled, so plates stay sharp.
        _drawnSize = MathF.Round(Size * float.Lerp(1f, FarScale, Math.Clamp(projected.Z / MathF.Max(1f, MaxDistance), 0f, 1f)));
        plate = new WorldLabelLayout.Plate(new Vector2(projected.X, projected.Y), painter.MeasureText(Text, _drawnSize, Style), projected.Z);
        return true;
    }

    /// <summary>A static collider between the eye and the label; the labelled object itself and moving bodies never count.</summary>
    private bool BehindScenery(Vector3 eye, Vector3 target)
    {
        Vector3 line = target - eye;
        float length = line.Length();
        if (length < 1e-3f) return false;
        foreach (RaycastHit hit in Physics.Physics.RaycastAll(eye, line / length, length, OcclusionLayers, QueryTriggers.Ignore))
            if (hit.Collider is not CharacterBody && hit.Rigidbody is null or { Type: BodyType.Static } && hit.Root != Transform.Root) return true;
        return false;
    }

    protected override void OnEnable() => RenderRegistry.ScreenDrawers.Add(this);

    protected override void OnDisable()
    {
        RenderRegistry.ScreenDrawers.Remove(this);
        _corner = null;
        ScreenPosition = null;
    }
}
