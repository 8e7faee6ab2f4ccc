/*
 * Accepts the calls of a renderer and of a screen painter without producing an image, and keeps
 * counts of the meshes, quads and shadow casters submitted. The counts are its only changing
 * state: BeginFrame and BeginShadows restart them, and the draw calls add to them. Size and fonts
 * are fixed at construction.
 */
using System.Numerics;

namespace VORN.Engine.Rendering.Backends;

/// <summary>
/// Draws nothing: the headless host runs every scene through it. Text is measured with the real font metrics when the
/// font files are there, so headless layout matches the window's.
/// </summary>
public sealed class NullRenderBackend(int width = 1280, int height = 720, IFontMetrics? fonts = null) : IRenderBackend, IScreenPainter
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// The backend is its own painter, so 2D calls end in the empty methods below.
    /// </summary>
    public IScreenPainter Painter => this;
    public IFontMetrics Fonts { get; } = fonts ?? TtfFontMetrics.Shared;
    public int MeshesDrawn { get; private set; }
    public int QuadsDrawn { get; private set; }

    /// <summary>
    /// Leaves ShadowCastersDrawn alone; that count restarts in BeginShadows, so it keeps its value
    /// through frames without a shadow pass.
    /// </summary>
    public void BeginFrame() => MeshesDrawn = QuadsDrawn = 0;
    public int ShadowCastersDrawn { get; private set; }
    public void BeginShadows(in ShadowView view) => ShadowCastersDrawn = 0;
    public void DrawShadowCaster(Mesh mesh, in Matrix4x4 localToWorld) => ShadowCastersDrawn++;
    public void EndShadows() { }
    public void BeginView(in ViewSetup view) { }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => MeshesDrawn++;
    public void DrawSky(Mesh sky) => MeshesDrawn++;
    /// <summary>
    /// Four vertices make a quad, and the division drops a remainder: 10 vertices count as 2.
    /// </summary>
    public void DrawQuads(ReadOnlySpan<WorldVertex> vertices, Texture? texture, BlendMode blend) => QuadsDrawn += vertices.Length / 4;
    public void EndView() { }
    /// <summary>
    /// False because no file is written.
    /// </summary>
    public bool CaptureScreen(string path) => false;
    public void EndFrame() { }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontStyle style = FontStyle.Regular) { }
    public void FillRectangle(Vector2 position, Vector2 size, Color color) { }
    public void FillRoundedRectangle(Rect rect, float radius, Color color) { }
    public void DrawRectangleOutline(Rect rect, float thickness, Color color, float radius = 0f) { }
    public void FillSector(Vector2 center, float radius, float fromDegrees, float toDegrees, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawTexture(Texture texture, Rect source, Rect target, Color tint) { }
    public void PushClip(Rect rect) { }
    public void PopClip() { }
    public void Dispose() { }
}
