using System.Numerics;

namespace VORN.Engine.Rendering;

/// <summary>A point light as the backend receives it, in world space.</summary>
public readonly record struct PointLightData(Vector3 Position, Color Color, float Range);

/// <summary>Everything a backend needs to set up one camera's view.</summary>
public readonly record struct ViewSetup(
    Vector3 Position,
    Quaternion Rotation,
    float FieldOfView,
    float NearClip,
    float FarClip,
    Vector4 Viewport,
    CameraClear Clear,
    Color Background,
    Vector3 SunDirection,
    Color SunColor,
    IReadOnlyList<PointLightData> PointLights,
    RenderTexture? Target = null);

/// <summary>
/// The sun's view for its shadow map: a square <see cref="HalfSize"/> × 2 wide round <see cref="Center"/>, looking
/// along <see cref="SunDirection"/> through <see cref="Depth"/> metres.
/// </summary>
public readonly record struct ShadowView(Vector3 Center, Vector3 SunDirection, float HalfSize, float Depth, int MapSize, ShadowQuality Quality);

/// <summary>One corner of a camera-facing quad (particles, billboards, lines and trails), in world space.</summary>
public readonly record struct WorldVertex(Vector3 Position, Vector2 TexCoord, Color Color);

public enum BlendMode { Alpha, Additive }

/// <summary>The drawing device: a window through Raylib, or nothing at all when headless.</summary>
public interface IRenderBackend : IDisposable
{
    int Width { get; }
    int Height { get; }
    IScreenPainter Painter { get; }

    void BeginFrame();

    /// <summary>Starts this frame's shadow map; the screen's views drawn after <see cref="EndShadows"/> are shaded by it.</summary>
    void BeginShadows(in ShadowView view);
    void DrawShadowCaster(Mesh mesh, in Matrix4x4 localToWorld);
    void EndShadows();
    void BeginView(in ViewSetup view);
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);

    /// <summary>Draws the sky round the view's eye, behind everything drawn after it (no depth, no fog, no light).</summary>
    void DrawSky(Mesh sky);

    /// <summary>Draws quads (four vertices each, counter-clockwise seen from the front) without writing depth.</summary>
    void DrawQuads(ReadOnlySpan<WorldVertex> vertices, Texture? texture, BlendMode blend);

    void EndView();

    /// <summary>Saves what was drawn this frame as a PNG; call before <see cref="EndFrame"/>.</summary>
    bool CaptureScreen(string path);

    void EndFrame();
}
