using System.Numerics;
using Raylib_cs;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace VORN.Engine.Rendering.Backends;

/// <summary>
/// Draws through Raylib into the open window. Our world is left-handed (Z forward); OpenGL's is right-handed, so every
/// position goes through a Z mirror on its way in, and the mirror's reversed winding is met by culling front faces.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IScreenPainter
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    private const int FontAtlasSize = 64;

    private readonly Shader _shader;
    private readonly bool _hasLitShader;
    private RlMaterial _material;
    private readonly Font _regular;
    private readonly Font _bold;
    private readonly List<Mesh> _uploaded = new();
    private readonly int _locUnlit, _locSunDir, _locSunColor, _locSkyAmbient, _locGroundAmbient, _locViewPos, _locFogColor,
        _locFogRange, _locPointCount, _locPointPos, _locPointColor, _locPointRange;
    private bool _viewOpen;

    public RaylibRenderBackend()
    {
        string shaders = Path.Combine(DataPaths.ContentRoot, "shaders");
        string vs = Path.Combine(shaders, "lit.vs"), fs = Path.Combine(shaders, "lit.fs");
        if (File.Exists(vs) && File.Exists(fs))
        {
            _shader = Raylib.LoadShaderFromMemory(File.ReadAllText(vs), File.ReadAllText(fs));
            _hasLitShader = Raylib.IsShaderValid(_shader);
        }
        _material = Raylib.LoadMaterialDefault();
        if (_hasLitShader) _material.Shader = _shader;
        else
        {
            Log.Error($"Lit shader missing or invalid under {shaders}; drawing unlit.");
            _shader = _material.Shader;
        }
        _locUnlit = Location("unlit");
        _locSunDir = Location("sunDirection");
        _locSunColor = Location("sunColor");
        _locSkyAmbient = Location("ambientSky");
        _locGroundAmbient = Location("ambientGround");
        _locViewPos = Location("viewPosition");
        _locFogColor = Location("fogColor");
        _locFogRange = Location("fogRange");
        _locPointCount = Location("pointCount");
        _locPointPos = Location("pointPosition");
        _locPointColor = Location("pointColor");
        _locPointRange = Location("pointRange");

        _regular = LoadFont("DejaVuSans.ttf");
        _bold = LoadFont("DejaVuSans-Bold.ttf");
    }

    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();
    public IScreenPainter Painter => this;

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
    }

    public void BeginView(in ViewSetup view)
    {
        int w = Width, h = Height;
        int vx = (int)(view.Viewport.X * w), vy = (int)(view.Viewport.Y * h);
        int vw = Math.Max(1, (int)(view.Viewport.Z * w)), vh = Math.Max(1, (int)(view.Viewport.W * h));

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, h - vy - vh, vw, vh);
        if (view.Clear != CameraClear.Nothing)
        {
            Raylib.BeginScissorMode(vx, vy, vw, vh);
            if (view.Clear == CameraClear.Color) Raylib.ClearBackground(ToRl(view.Background));
            else
            {
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            Raylib.EndScissorMode();
        }

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixPerspective(view.FieldOfView * Mathematics.MathX.Deg2Rad, vw / (double)vh, view.NearClip, view.FarClip));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Vector3 eye = ToGl(view.Position);
        Vector3 forward = ToGl(Vector3.Transform(Vector3.UnitZ, view.Rotation));
        Vector3 up = ToGl(Vector3.Transform(Vector3.UnitY, view.Rotation));
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, eye + forward, up));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
        _viewOpen = true;

        if (!_hasLitShader) return;
        SetVector(_locSunDir, ToGl(view.SunDirection));
        SetVector(_locSunColor, Rgb(view.SunColor));
        SetVector(_locSkyAmbient, Rgb(RenderSettings.AmbientSky));
        SetVector(_locGroundAmbient, Rgb(RenderSettings.AmbientGround));
        SetVector(_locViewPos, eye);
        SetVector(_locFogColor, Rgb(RenderSettings.FogColor));
        Vector2 fog = RenderSettings.FogEnabled ? new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd) : Vector2.Zero;
        Raylib.SetShaderValue(_shader, _locFogRange, fog, ShaderUniformDataType.Vec2);
        int count = Math.Min(4, view.PointLights.Count);
        Raylib.SetShaderValue(_shader, _locPointCount, count, ShaderUniformDataType.Int);
        if (count == 0) return;
        var positions = new Vector3[count];
        var colors = new Vector3[count];
        var ranges = new float[count];
        for (int i = 0; i < count; i++)
        {
            positions[i] = ToGl(view.PointLights[i].Position);
            colors[i] = Rgb(view.PointLights[i].Color);
            ranges[i] = view.PointLights[i].Range;
        }
        Raylib.SetShaderValueV(_shader, _locPointPos, positions, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(_shader, _locPointColor, colors, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(_shader, _locPointRange, ranges, ShaderUniformDataType.Float, count);
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        if (!_viewOpen) return;
        RlMesh gpu = Upload(mesh);
        if (_hasLitShader) Raylib.SetShaderValue(_shader, _locUnlit, material.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color);
        if (material.IsTransparent) Rlgl.DisableDepthMask();
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(localToWorld * Mirror));
        if (material.IsTransparent)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    public void EndView()
    {
        if (!_viewOpen) return;
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Width, Height);
        _viewOpen = false;
    }

    public bool CaptureScreen(string path)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            bool saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!saved) Log.Error($"Screenshot could not be written to {path}.");
            return saved;
        }
        catch (IOException exception)
        {
            Log.Error($"Screenshot could not be written to {path}: {exception.Message}");
            return false;
        }
    }

    public void EndFrame() => Raylib.EndDrawing();

    // ---- screen painter ----------------------------------------------------------------------------------------

    public void DrawText(string text, Vector2 position, float size, Color color, FontStyle style = FontStyle.Regular) =>
        Raylib.DrawTextEx(style == FontStyle.Bold ? _bold : _regular, text, position, size, Spacing(size), ToRl(color));

    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) =>
        Raylib.MeasureTextEx(style == FontStyle.Bold ? _bold : _regular, text, size, Spacing(size));

    public void FillRectangle(Vector2 position, Vector2 size, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(position.X, position.Y, size.X, size.Y), ToRl(color));

    private static float Spacing(float size) => size / 32f;

    // ---- helpers -----------------------------------------------------------------------------------------------

    private RlMesh Upload(Mesh mesh)
    {
        if (mesh.GpuHandle is RlMesh uploaded) return uploaded;
        int vertices = mesh.Positions.Length;
        var gpu = new RlMesh(vertices, mesh.Indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        Span<Vector3> positions = gpu.VerticesAs<Vector3>();
        Span<Vector3> normals = gpu.NormalsAs<Vector3>();
        Span<Vector2> uvs = gpu.TexCoordsAs<Vector2>();
        for (int i = 0; i < vertices; i++)
        {
            positions[i] = mesh.Positions[i];
            normals[i] = mesh.Normals[i];
            uvs[i] = mesh.TexCoords?[i] ?? Vector2.Zero;
        }
        if (mesh.Colors is not null)
        {
            gpu.AllocColors();
            Span<RlColor> colors = gpu.ColorsAs<RlColor>();
            for (int i = 0; i < vertices; i++) colors[i] = ToRl(mesh.Colors[i]);
        }
        if (vertices > ushort.MaxValue + 1)
        {
            Log.Error($"Mesh '{mesh.Name}' has {vertices} vertices; split it below 65536 to draw it.");
            return default;
        }
        gpu.AllocIndices();
        Span<ushort> indices = gpu.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Indices.Length; i++) indices[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref gpu, false);
        mesh.GpuHandle = gpu;
        _uploaded.Add(mesh);
        return gpu;
    }

    private int Location(string name) => Raylib.GetShaderLocation(_shader, name);

    private void SetVector(int location, Vector3 value) => Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec3);

    private static Font LoadFont(string file)
    {
        string path = Path.Combine(DataPaths.ContentRoot, "fonts", file);
        if (!File.Exists(path))
        {
            Log.Error($"Font {path} is missing; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        int[] codepoints = FontCodepoints.All;
        Font font = Raylib.LoadFontEx(path, FontAtlasSize, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);
    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    private static RlColor ToRl(Color c) => new(Color.Byte(c.R), Color.Byte(c.G), Color.Byte(c.B), Color.Byte(c.A));

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (Mesh mesh in _uploaded)
        {
            if (mesh.GpuHandle is RlMesh gpu) Raylib.UnloadMesh(gpu);
            mesh.GpuHandle = null;
        }
        _uploaded.Clear();
        if (_hasLitShader) Raylib.UnloadShader(_shader);
        Raylib.UnloadFont(_regular);
        Raylib.UnloadFont(_bold);
    }
}
