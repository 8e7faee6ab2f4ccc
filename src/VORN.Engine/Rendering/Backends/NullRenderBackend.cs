using System.Numerics;

namespace VORN.Engine.Rendering.Backends;

/// <summary>Draws nothing: the headless host runs every scene through it. Text is measured with a fixed advance.</summary>
public sealed class NullRenderBackend(int width = 1280, int height = 720) : IRenderBackend, IScreenPainter
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public IScreenPainter Painter => this;
    public int MeshesDrawn { get; private set; }

    public void BeginFrame() => MeshesDrawn = 0;
    public void BeginView(in ViewSetup view) { }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => MeshesDrawn++;
    public void EndView() { }
    public bool CaptureScreen(string path) => false;
    public void EndFrame() { }

    public void DrawText(string text, Vector2 position, float size, Color color, FontStyle style = FontStyle.Regular) { }
    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => new(text.Length * size * 0.55f, size);
    public void FillRectangle(Vector2 position, Vector2 size, Color color) { }
    public void Dispose() { }
}
