/*
 * Checks which cameras a render visits and in what order, how a camera projects and culls, and how
 * the humanoid's arm bends. Tests add their cameras with AddCamera and then either question the
 * camera directly or call RenderPipeline.Render. Render is given only a backend, so it finds the
 * cameras in the scene by itself. What was drawn is read back from the backend: ViewLog keeps the
 * views, and NullRenderBackend counts the meshes.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Models;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Rendering;

public sealed class CameraTests : EngineTest
{
    /// <summary>
    /// Keeps a tuple for each BeginView call, in call order, so a test can compare the sequence of
    /// views. The drawing calls do nothing.
    /// </summary>
    private sealed class ViewLog : IRenderBackend
    {
        public readonly List<(RenderTexture? target, Vector4 viewport, CameraClear clear)> Views = new();
        public int Width => 1280;
        public int Height => 720;
        public IScreenPainter Painter { get; } = new VORN.Engine.Rendering.Backends.NullRenderBackend();
        public void BeginFrame() { }
        public void BeginView(in ViewSetup view) => Views.Add((view.Target, view.Viewport, view.Clear));
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) { }
        public void DrawSky(Mesh sky) { }
        public void BeginShadows(in ShadowView view) { }
        public void DrawShadowCaster(Mesh mesh, in Matrix4x4 localToWorld) { }
        public void EndShadows() { }
        public void DrawQuads(ReadOnlySpan<WorldVertex> vertices, Texture? texture, BlendMode blend) { }
        public void EndView() { }
        public bool CaptureScreen(string path) => false;
        public void EndFrame() { }
        public void Dispose() { }
    }

    private static Camera AddCamera(string name, float depth, RenderTexture? target = null, CameraClear clear = CameraClear.Color)
    {
        Camera camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.TargetTexture = target;
        camera.Clear = clear;
        return camera;
    }

    [Fact]
    public void TextureCamerasDrawFirstThenScreenCamerasByDepthAndDisabledOnesNot()
    {
        // The cameras are added out of drawing order, so creation order cannot produce the
        // expected result. Scope has the greatest depth, 50, yet comes first because it draws to a
        // texture; World (0) and Weapon (10) follow. Off, at depth 5, would show up between those
        // two.
        var scope = new RenderTexture("Scope", 256, 256);
        AddCamera("Weapon", 10f, clear: CameraClear.DepthOnly);
        AddCamera("World", 0f);
        AddCamera("Scope", 50f, scope);
        AddCamera("Off", 5f).Enabled = false;
        var log = new ViewLog();

        RenderPipeline.Render(log);

        Assert.Equal([(RenderTexture?)scope, null, null], log.Views.Select(v => v.target));
        // Both screen cameras have a null target, so only their clear modes prove that World came
        // before Weapon.
        Assert.Equal([CameraClear.Color, CameraClear.Color, CameraClear.DepthOnly], log.Views.Select(v => v.clear));
    }

    [Fact]
    public void ProjectionUsesTheTargetTexturesShapeAndTheViewport()
    {
        Camera square = AddCamera("Square", 0f, new RenderTexture("Square", 200, 200));
        Assert.Equal(1f, square.Aspect, 4);
        // A point straight ahead lands in the middle of the target, which is (100, 100) for a 200
        // by 200 texture.
        Assert.Equal(new Vector2(100f, 100f), ToXY(square.WorldToScreenPoint(new Vector3(0f, 0f, 5f))));

        Camera left = AddCamera("Left", 0f);
        left.Viewport = new Vector4(0f, 0f, 0.5f, 1f);
        // The left half of a 1280 by 720 screen is 640 wide, so its centre is at x = 320.
        Assert.Equal(640f / 720f, left.Aspect, 4);
        Assert.Equal(new Vector2(320f, 360f), ToXY(left.WorldToScreenPoint(new Vector3(0f, 0f, 5f))));
        // The reverse of the projection above: the viewport's centre pixel must give a ray
        // straight along +Z.
        var (_, direction) = left.ScreenPointToRay(new Vector2(320f, 360f));
        Assert.Equal(1f, direction.Z, 4);
    }

    /// <summary>
    /// At depth 10 the view reaches about 5.8 up and 10.3 sideways. The sphere at x = 30 lies about
    /// 13.8 outside the slanted right plane, so radius 1 misses and radius 20 reaches in.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(0f, 0f, -0.3f, 0.5f, true)]   // behind the eye but reaching past the near plane
    [InlineData(30f, 0f, 10f, 1f, false)]     // far off to the right (60 degree view, 16:9)
    [InlineData(30f, 0f, 10f, 20f, true)]     // ...unless it is big
    [InlineData(0f, 12f, 10f, 1f, false)]     // above
    [InlineData(0f, 0f, 2000f, 1f, false)]    // beyond the far plane
    public void TheViewTestSkipsOnlyWhatCannotShow(float x, float y, float z, float radius, bool visible)
    {
        Camera camera = AddCamera("Eye", 0f);
        Assert.Equal(visible, camera.MaySee(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void MeshesOutOfViewAreNotDrawn()
    {
        AddCamera("Eye", 0f);
        // The camera looks along +Z from the origin, so the box at -10 is behind it and two of the
        // three remain.
        foreach (float z in new[] { 10f, -10f, 20f })
        {
            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(0f, 0f, z);
            box.AddComponent<MeshRenderer>().Mesh = Primitives.Cube;
        }
        Frames(1);
        var backend = new VORN.Engine.Rendering.Backends.NullRenderBackend();
        RenderPipeline.Render(backend);
        Assert.Equal(2, backend.MeshesDrawn);
    }

    /// <summary>
    /// Drops the depth and rounds to two decimals, so that exact vector equality tolerates float
    /// error.
    /// </summary>
    private static Vector2 ToXY(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    [Fact]
    public void AHumanoidBendsAtItsJoints()
    {
        var body = new Humanoid("Bot", Color.Red, Color.White);
        Vector3 handBefore = body.RightHand.Position;
        Assert.InRange(body.Head.Position.Y, 1.5f, 1.8f);
        Assert.InRange(handBefore.Y, 0.7f, 1.1f);

        // Raising the upper arm forward brings the hand up to the shoulder's height, in front of the body.
        body.RightUpperArm.LocalRotation = VORN.Engine.Mathematics.Rotation.Euler(-90f, 0f, 0f);
        // A joint's own rotation does not move its pivot, so the shoulder is a fixed reference for
        // the hand.
        Vector3 shoulder = body.RightUpperArm.Position;
        Assert.Equal(shoulder.Y, body.RightHand.Position.Y, 2);
        Assert.True(body.RightHand.Position.Z > shoulder.Z + 0.5f);
        Assert.Equal(11, body.Root.GetComponentsInChildren<MeshRenderer>().Length);
    }
}
