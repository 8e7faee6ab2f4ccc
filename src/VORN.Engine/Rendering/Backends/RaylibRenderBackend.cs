/*
 * Turns the engine's views, meshes, quads and sky into Raylib calls and owns the GPU resources
 * behind them. A frame runs BeginFrame, optionally BeginShadows, DrawShadowCaster and EndShadows,
 * then BeginView, draw calls and EndView for each view, and last EndFrame. BeginView picks the
 * shader build and sets the view's uniforms, which the draw calls rely on through _lit, _material
 * and _eye. Meshes are uploaded when first drawn and carry their GPU copy in GpuHandle until
 * Dispose. DrawMesh, DrawSky and DrawQuads do nothing outside an open view.
 */
using System.Numerics;
using Raylib_cs;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace VORN.Engine.Rendering.Backends;

/// <summary>
/// Draws through Raylib into the open window. Our world is left-handed (Z forward); OpenGL's is right-handed, so every
/// position goes through a Z mirror on its way in, and the mirror's reversed winding is met by culling front faces.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    private const int MaxPointLights = 4;
    private const int QuadsMode = 0x0007;

    /// <summary>The lit shader without shadows, with sharp ones and with soft ones; <see cref="_lit"/> is the view's.</summary>
    private readonly RaylibLitProgram[] _programs = [];
    private RaylibLitProgram _lit = null!;
    /// <summary>
    /// While this is false _lit stays null, so BeginView and DrawMesh check it before touching
    /// _lit.
    /// </summary>
    private readonly bool _hasLitShader;
    private RlMaterial _material;
    private readonly Shader _defaultShader;
    private readonly RaylibFonts _fonts = new();
    private readonly RaylibTextures _textures = new();
    private readonly RaylibScreenPainter _painter;
    private readonly RaylibShadowMap _shadows = new();
    private ShadowView _shadowView;
    /// <summary>
    /// _shadowPass is true only between a successful BeginShadows and EndShadows; _shadowReady
    /// means this frame has a finished map.
    /// </summary>
    private bool _shadowPass, _shadowReady;
    private readonly List<Mesh> _uploaded = new();
    private readonly Vector3[] _pointPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[MaxPointLights];
    private readonly float[] _pointRanges = new float[MaxPointLights];
    private bool _viewOpen;
    private RenderTexture? _target;
    /// <summary>
    /// The unlit flag last sent to the shader, 0 or 1; -1 means none has been sent in this view.
    /// </summary>
    private int _lastUnlit = -1;
    /// <summary>
    /// Already in mirrored space, so DrawSky adds it after the mirror and not before.
    /// </summary>
    private Vector3 _eye;
    private Vector2 _fog;

    public RaylibRenderBackend()
    {
        string shaders = Path.Combine(DataPaths.ContentRoot, "shaders");
        string vs = Path.Combine(shaders, "lit.vs"), fs = Path.Combine(shaders, "lit.fs");
        if (File.Exists(vs) && File.Exists(fs))
        {
            string vertex = File.ReadAllText(vs), fragment = File.ReadAllText(fs);
            // The order matters: BindShadows takes index 0 for no shadows, 1 for sharp and 2 for
            // soft ones.
            _programs = [new RaylibLitProgram(vertex, fragment, 0), new RaylibLitProgram(vertex, fragment, 1), new RaylibLitProgram(vertex, fragment, 4)];
            // One invalid build rules out all three, so BindShadows can switch between them
            // without checking.
            _hasLitShader = _programs.All(p => p.IsValid);
        }
        _material = Raylib.LoadMaterialDefault();
        // Taken before Use replaces the material's shader, because DrawSky still draws with this
        // one.
        _defaultShader = _material.Shader;
        if (_hasLitShader) Use(_programs[0]);
        else Log.Error($"Lit shader missing or invalid under {shaders}; drawing unlit.");
        _painter = new RaylibScreenPainter(_fonts, _textures);
    }

    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();
    public IScreenPainter Painter => _painter;

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        // Keeps the previous frame's map from shading this frame when no shadow pass runs.
        _shadowReady = false;
    }

    public void BeginShadows(in ShadowView view)
    {
        _shadowView = view;
        // If the pass cannot start, the caster and end calls return at once, so EndShadows does
        // not undo state that was never set up. ToGl is handed over so the light's matrix lives in
        // the same mirrored space as the casters.
        _shadowPass = _hasLitShader && _shadows.Begin(view, ToGl);
    }

    public void DrawShadowCaster(Mesh mesh, in Matrix4x4 localToWorld)
    {
        if (!_shadowPass) return;
        RlMesh gpu = Upload(mesh);
        if (gpu.VaoId != 0) _shadows.Draw(gpu, Matrix4x4.Transpose(localToWorld * Mirror));
    }

    public void EndShadows()
    {
        if (!_shadowPass) return;
        _shadows.End(Width, Height);
        _shadowPass = false;
        _shadowReady = true;
    }

    private void Use(RaylibLitProgram program)
    {
        _lit = program;
        _material.Shader = program.Shader;
    }

    /// <summary>Shades this view with the frame's shadow map when it has one and the view is the screen's.</summary>
    private void BindShadows(bool onScreen)
    {
        bool shadowed = _shadowReady && onScreen;
        Use(_programs[!shadowed ? 0 : _shadowView.Quality == ShadowQuality.Soft ? 2 : 1]);
        if (!shadowed) return;
        Rlgl.ActiveTextureSlot(RaylibShadowMap.Slot);
        Rlgl.EnableTexture(_shadows.DepthTexture);
        // Without this, later texture binds would land on the shadow map's unit.
        Rlgl.ActiveTextureSlot(0);
        Raylib.SetShaderValue(_lit.Shader, _lit.ShadowMap, RaylibShadowMap.Slot, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(_lit.Shader, _lit.LightViewProjection, _shadows.LightViewProjection);
        float texelMetres = _shadowView.HalfSize * 2f / _shadows.Size;
        // Holds one texel in texture space, half a texel's width as a share of the light's depth
        // range, and one and a half texels in world units. With HalfSize 40, Depth 100 and a 2048
        // map, a texel is 80 / 2048 = 0.039, giving about 0.00049, 0.0001 and 0.059. Depth * 2 is
        // the far plane RaylibShadowMap.Begin uses, so the two must change together.
        var scale = new Vector3(1f / _shadows.Size, texelMetres * 0.5f / (_shadowView.Depth * 2f), texelMetres * 1.5f);
        SetVector(_lit.ShadowScale, scale);
    }

    public void BeginView(in ViewSetup view)
    {
        _target = view.Target;
        // Draws what is still queued while the old target and viewport are in force.
        Rlgl.DrawRenderBatchActive();
        if (_target is not null) Raylib.BeginTextureMode(_textures.Target(_target));
        int w = _target?.Width ?? Width, h = _target?.Height ?? Height;
        // The viewport holds left, top, width and height as fractions of the target. Sizes are
        // kept to at least one pixel, so the aspect ratio below never divides by zero.
        int vx = (int)(view.Viewport.X * w), vy = (int)(view.Viewport.Y * h);
        int vw = Math.Max(1, (int)(view.Viewport.Z * w)), vh = Math.Max(1, (int)(view.Viewport.W * h));

        // OpenGL counts rows from the bottom. The upper half of a 720-pixel target has vy 0 and vh
        // 360, so it starts at 720 - 0 - 360 = 360. The scissor call below takes the top-based vy
        // instead, because Raylib flips it itself.
        Rlgl.Viewport(vx, h - vy - vh, vw, vh);
        if (view.Clear != CameraClear.Nothing)
        {
            Raylib.BeginScissorMode(vx, vy, vw, vh);
            if (view.Clear is CameraClear.Color or CameraClear.Sky) Raylib.ClearBackground(RaylibScreenPainter.ToRl(view.Background));
            else
            {
                // Clears depth alone: the call wipes colour as well, so colour writes are masked
                // off around it.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            Raylib.EndScissorMode();
        }

        Rlgl.MatrixMode(MatrixMode.Projection);
        // Popped by EndMode3D in EndView, so the two must stay paired.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixPerspective(view.FieldOfView * Mathematics.MathX.Deg2Rad, vw / (double)vh, view.NearClip, view.FarClip));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Vector3 eye = ToGl(view.Position);
        _eye = eye;
        // The rotation is applied in our own space and only then mirrored: with no rotation, +Z
        // becomes (0, 0, -1), which is OpenGL's forward.
        Vector3 forward = ToGl(Vector3.Transform(Vector3.UnitZ, view.Rotation));
        Vector3 up = ToGl(Vector3.Transform(Vector3.UnitY, view.Rotation));
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, eye + forward, up));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
        _viewOpen = true;
        // The program may change below and each one keeps its own uniform values, so the first
        // mesh has to send the flag again.
        _lastUnlit = -1;

        if (!_hasLitShader) return;
        // Must come before the uniforms below, since it decides which program _lit is and they are
        // written to that one.
        BindShadows(view.Target is null);
        SetVector(_lit.SunDirection, ToGl(view.SunDirection));
        SetVector(_lit.SunColor, Rgb(view.SunColor));
        SetVector(_lit.AmbientSky, Rgb(RenderSettings.AmbientSky));
        SetVector(_lit.AmbientGround, Rgb(RenderSettings.AmbientGround));
        SetVector(_lit.ViewPosition, eye);
        SetVector(_lit.FogColor, Rgb(RenderSettings.FogColor));
        // A range of (0, 0) is what the shader receives when fog is off.
        _fog = RenderSettings.FogEnabled ? new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd) : Vector2.Zero;
        Raylib.SetShaderValue(_lit.Shader, _lit.FogRange, _fog, ShaderUniformDataType.Vec2);
        // Lights past the limit are dropped in list order: of six, the first four are used.
        int count = Math.Min(MaxPointLights, view.PointLights.Count);
        Raylib.SetShaderValue(_lit.Shader, _lit.PointCount, count, ShaderUniformDataType.Int);
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            _pointPositions[i] = ToGl(view.PointLights[i].Position);
            _pointColors[i] = Rgb(view.PointLights[i].Color);
            _pointRanges[i] = view.PointLights[i].Range;
        }
        // Only the first count entries are sent; the rest can hold lights of an earlier view.
        Raylib.SetShaderValueV(_lit.Shader, _lit.PointPosition, _pointPositions, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(_lit.Shader, _lit.PointColor, _pointColors, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(_lit.Shader, _lit.PointRange, _pointRanges, ShaderUniformDataType.Float, count);
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        if (!_viewOpen) return;
        RlMesh gpu = Upload(mesh);
        if (gpu.VaoId == 0) return;
        int unlit = material.Unlit ? 1 : 0;
        if (_hasLitShader && unlit != _lastUnlit)
        {
            Raylib.SetShaderValue(_lit.Shader, _lit.Unlit, unlit, ShaderUniformDataType.Int);
            _lastUnlit = unlit;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibScreenPainter.ToRl(material.Color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = material.Texture is null ? DefaultTexture : _textures.Get(material.Texture);
        // Transparent surfaces are still tested against depth but do not write it, so they do not
        // hide what is drawn behind them later.
        if (material.IsTransparent) Rlgl.DisableDepthMask();
        // Row vectors apply the left matrix first, so the mesh goes to world space and is then
        // mirrored. Raylib wants the translation in the last column, hence the transpose: a move
        // of (1, 2, 3) ends up as (1, 2, -3) in M14, M24 and M34.
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(localToWorld * Mirror));
        if (material.IsTransparent)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    public void DrawSky(Mesh sky)
    {
        if (!_viewOpen) return;
        RlMesh gpu = Upload(sky);
        if (gpu.VaoId == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // With no depth test the sky paints over whatever the view already holds, so it has to be
        // drawn before the meshes.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        // Raylib's own shader (texture by vertex colour): software GL would run the whole lit shader for every sky pixel.
        Shader lit = _material.Shader;
        _material.Shader = _defaultShader;
        // Any size between the clip planes does: nothing is tested against it.
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(Matrix4x4.CreateScale(10f) * Mirror * Matrix4x4.CreateTranslation(_eye)));
        Rlgl.DrawRenderBatchActive();
        // Later meshes share this material and would otherwise lose the lit shader.
        _material.Shader = lit;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private static Texture2D DefaultTexture =>
        new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void DrawQuads(ReadOnlySpan<WorldVertex> vertices, Texture? texture, BlendMode blend)
    {
        if (!_viewOpen || vertices.Length < 4) return;
        // Render state applies when the batch is flushed, not when vertices are queued, so older
        // work goes out before the state changes and the quads go out before it is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (blend == BlendMode.Additive) Raylib.BeginBlendMode(RlBlend.Additive);
        Rlgl.SetTexture(texture is null ? Rlgl.GetTextureIdDefault() : _textures.Get(texture).Id);
        Rlgl.Begin(QuadsMode);
        // Drops an incomplete last quad: ten vertices give 10 / 4 * 4 = 8.
        int count = vertices.Length / 4 * 4;
        for (int i = 0; i < count; i++)
        {
            ref readonly WorldVertex v = ref vertices[i];
            Rlgl.Color4ub(Color.Byte(v.Color.R), Color.Byte(v.Color.G), Color.Byte(v.Color.B), Color.Byte(v.Color.A));
            Rlgl.TexCoord2f(v.TexCoord.X, v.TexCoord.Y);
            // The mirror is done by hand here, as these vertices are already in world space and
            // get no model matrix.
            Rlgl.Vertex3f(v.Position.X, v.Position.Y, -v.Position.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (blend == BlendMode.Additive) Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void EndView()
    {
        if (!_viewOpen) return;
        Rlgl.SetCullFace(1);
        // Also flushes the batch and turns depth testing off, which screen drawing needs.
        Raylib.EndMode3D();
        if (_target is not null) Raylib.EndTextureMode();
        // A view may have covered only part of the screen; without this, later 2-D drawing would
        // be squeezed into that part.
        Rlgl.Viewport(0, 0, Width, Height);
        _viewOpen = false;
        _target = null;
    }

    public bool CaptureScreen(string path)
    {
        try
        {
            // Queued shapes and text are not in the framebuffer until the batch is drawn, so they
            // would be missing from the picture.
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

    public void EndFrame()
    {
        // A scissor left on would also cut the next frame's clear.
        _painter.ResetClips();
        Raylib.EndDrawing();
    }

    private RlMesh Upload(Mesh mesh)
    {
        // The handle doubles as the cache, so changes to the mesh's arrays do not reach the GPU
        // while it is set.
        if (mesh.GpuHandle is RlMesh uploaded) return uploaded;
        int vertices = mesh.Positions.Length;
        // Indices are 16-bit and reach 0 to 65535, so exactly 65536 vertices still fit.
        if (vertices > ushort.MaxValue + 1)
        {
            Log.Error($"Mesh '{mesh.Name}' has {vertices} vertices; split it below 65536 to draw it.");
            // An empty handle remembers the refusal: the error is logged once, and callers skip
            // the mesh because its VaoId is 0.
            mesh.GpuHandle = default(RlMesh);
            return default;
        }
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
            for (int i = 0; i < vertices; i++) colors[i] = RaylibScreenPainter.ToRl(mesh.Colors[i]);
        }
        gpu.AllocIndices();
        Span<ushort> indices = gpu.IndicesAs<ushort>();
        // The buffer has room for three indices per whole triangle, so the index count must be a
        // multiple of three.
        for (int i = 0; i < mesh.Indices.Length; i++) indices[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref gpu, false);
        mesh.GpuHandle = gpu;
        _uploaded.Add(mesh);
        return gpu;
    }

    private int Location(string name) => Raylib.GetShaderLocation(_lit.Shader, name);

    private void SetVector(int location, Vector3 value) => Raylib.SetShaderValue(_lit.Shader, location, value, ShaderUniformDataType.Vec3);

    private static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);
    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private bool _disposed;

    public void Dispose()
    {
        // A second call would free the same GPU objects again.
        if (_disposed) return;
        _disposed = true;
        foreach (Mesh mesh in _uploaded)
        {
            if (mesh.GpuHandle is RlMesh gpu) Raylib.UnloadMesh(gpu);
            // Makes a later Upload build a new copy instead of returning the freed one.
            mesh.GpuHandle = null;
        }
        _uploaded.Clear();
        _textures.Dispose();
        _shadows.Dispose();
        _fonts.Dispose();
        foreach (RaylibLitProgram program in _programs) program.Unload();
    }
}
