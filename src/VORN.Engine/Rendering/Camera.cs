using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Engine.Rendering;

/// <summary>How a camera starts its view: its background colour, the scene's sky, only a fresh depth, or nothing.</summary>
public enum CameraClear { Color, DepthOnly, Nothing, Sky }

/// <summary>A view into the world. Cameras draw in ascending <see cref="Depth"/>; a later camera with
/// <see cref="CameraClear.DepthOnly"/> draws over the earlier ones (a weapon camera over the world).</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public CameraClear Clear { get; set; } = CameraClear.Color;
    public Color BackgroundColor { get; set; } = new(0.55f, 0.65f, 0.78f);

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Part of the screen, normalised: x and y from the top-left corner, width and height.</summary>
    public Vector4 Viewport { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Draw into this texture instead of the screen (scopes, previews); such cameras draw before the screen's.</summary>
    public RenderTexture? TargetTexture { get; set; }

    private float TargetWidth => TargetTexture?.Width ?? Screen.Width;
    private float TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>The enabled camera tagged "MainCamera" (else the first enabled camera that draws to the screen), or null.</summary>
    public static Camera? Main =>
        RenderRegistry.Cameras.FirstOrDefault(c => c.CompareTag(MainCameraTag)) ?? RenderRegistry.Cameras.FirstOrDefault(c => c.TargetTexture is null);

    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Cameras;

    public float Aspect => TargetHeight <= 0 ? 1f : TargetWidth * Viewport.Z / MathF.Max(1f, TargetHeight * Viewport.W);

    /// <summary>Projects a world point to screen pixels (top-left origin); Z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 local = Transform.InverseTransformPoint(world);
        if (MathF.Abs(local.Z) < 1e-5f) local.Z = 1e-5f;
        float f = 1f / MathF.Tan(FieldOfView * Mathematics.MathX.Deg2Rad / 2f);
        float ndcX = local.X * f / (Aspect * local.Z);
        float ndcY = local.Y * f / local.Z;
        float vx = Viewport.X * TargetWidth, vy = Viewport.Y * TargetHeight;
        float vw = Viewport.Z * TargetWidth, vh = Viewport.W * TargetHeight;
        return new Vector3(vx + (ndcX * 0.5f + 0.5f) * vw, vy + (0.5f - ndcY * 0.5f) * vh, local.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (top-left origin).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float vx = Viewport.X * TargetWidth, vy = Viewport.Y * TargetHeight;
        float vw = MathF.Max(1f, Viewport.Z * TargetWidth), vh = MathF.Max(1f, Viewport.W * TargetHeight);
        float ndcX = (screen.X - vx) / vw * 2f - 1f;
        float ndcY = 1f - (screen.Y - vy) / vh * 2f;
        float t = MathF.Tan(FieldOfView * Mathematics.MathX.Deg2Rad / 2f);
        var local = new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>Whether a sphere (world space) may show in this camera's view: a cheap test to skip what is off screen.</summary>
    public bool MaySee(Vector3 center, float radius)
    {
        Vector3 local = Transform.InverseTransformPoint(center);
        if (local.Z + radius < NearClip || local.Z - radius > FarClip) return false;
        float ty = MathF.Tan(FieldOfView * Mathematics.MathX.Deg2Rad / 2f), tx = ty * Aspect;
        // Distance from each side plane through the eye; the planes lean out by the half-angle tangents.
        float right = (local.X - tx * local.Z) / MathF.Sqrt(1f + tx * tx);
        float left = (-local.X - tx * local.Z) / MathF.Sqrt(1f + tx * tx);
        float up = (local.Y - ty * local.Z) / MathF.Sqrt(1f + ty * ty);
        float down = (-local.Y - ty * local.Z) / MathF.Sqrt(1f + ty * ty);
        return right <= radius && left <= radius && up <= radius && down <= radius;
    }

    protected override void OnEnable()
    {
        RenderRegistry.Cameras.Add(this);
    }

    protected override void OnDisable() => RenderRegistry.Cameras.Remove(this);
}
