using System.Numerics;
using Raylib_cs;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using RlMaterial = Raylib_cs.Material;

namespace VORN.Engine.Rendering.Backends;

/// <summary>
/// The sun's shadow map: a depth texture drawn from the sun with a shader that writes depth only, and the light's
/// matrix the lit shader compares against. Made on first use and again when its size changes.
/// </summary>
internal sealed unsafe class RaylibShadowMap : IDisposable
{
    /// <summary>Texture unit the lit shader reads the map from, clear of the ones material maps use.</summary>
    public const int Slot = 10;

    private readonly Shader _depthShader;
    private RlMaterial _depthMaterial;
    private uint _framebuffer, _depth;
    private int _size;
    private bool _failed;

    public RaylibShadowMap()
    {
        string shaders = Path.Combine(DataPaths.ContentRoot, "shaders");
        string vs = Path.Combine(shaders, "depth.vs"), fs = Path.Combine(shaders, "depth.fs");
        _depthMaterial = Raylib.LoadMaterialDefault();
        if (File.Exists(vs) && File.Exists(fs)) _depthShader = Raylib.LoadShaderFromMemory(File.ReadAllText(vs), File.ReadAllText(fs));
        if (Raylib.IsShaderValid(_depthShader)) _depthMaterial.Shader = _depthShader;
        else
        {
            Log.Error($"Depth shader missing or invalid under {shaders}; no shadows.");
            _failed = true;
        }
    }

    /// <summary>The light's view-projection of the last map drawn, in the backend's (mirrored) space.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }
    public uint DepthTexture => _depth;
    public int Size => _size;

    /// <summary>Binds the map for drawing into it; false (and nothing bound) when shadow maps cannot be made here.</summary>
    public bool Begin(in ShadowView view, Func<Vector3, Vector3> toGl)
    {
        if (_failed || !Ensure(view.MapSize)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, _size, _size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        float h = view.HalfSize;
        Rlgl.MultMatrixf(Raymath.MatrixOrtho(-h, h, -h, h, 0.1, view.Depth * 2f));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Vector3 center = toGl(view.Center), direction = toGl(view.SunDirection);
        Vector3 up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(center - direction * view.Depth, center, up));
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableDepthTest();
        // The faces turned away from the sun cast (culling the mirrored front ones), so lit faces do not shade themselves.
        Rlgl.SetCullFace(1);
        return true;
    }

    public void Draw(Raylib_cs.Mesh gpu, in Matrix4x4 transposedModel) => Raylib.DrawMesh(gpu, _depthMaterial, transposedModel);

    public void End(int width, int height)
    {
        Raylib.EndMode3D();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    private bool Ensure(int size)
    {
        if (_framebuffer != 0 && _size == size) return true;
        Release();
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_framebuffer == 0)
        {
            Log.Error("No framebuffer for the shadow map; no shadows.");
            _failed = true;
            return false;
        }
        Rlgl.EnableFramebuffer(_framebuffer);
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Error($"The {size}x{size} shadow map is not usable on this GL; no shadows.");
            Release();
            _failed = true;
            return false;
        }
        _size = size;
        return true;
    }

    private void Release()
    {
        if (_depth != 0) Rlgl.UnloadTexture(_depth);
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        _depth = _framebuffer = 0;
        _size = 0;
    }

    public void Dispose()
    {
        Release();
        if (Raylib.IsShaderValid(_depthShader)) Raylib.UnloadShader(_depthShader);
    }
}
