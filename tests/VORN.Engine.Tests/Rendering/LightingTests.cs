/*
 * Bakes ambient occlusion for a floor with a wall on it, and renders a small scene to see which
 * meshes cast shadows. The bake is judged by the shade at three spots on the floor. The shadow
 * test places one block that should cast and three that should not, then reads the passes and
 * casters from ShadowLog. It changes the static RenderQuality.Shadows, so it has to put the old
 * value back.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Backends;
using VORN.Engine.Rendering.Materials;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Rendering;

/// <summary>Baked ambient occlusion and the sun's shadow pass.</summary>
public sealed class LightingTests : EngineTest
{
    [Fact]
    public void TheFloorDarkensAtTheFootOfAWallAndStaysLitInTheOpen()
    {
        // Scale is applied before translation. The floor's top ends up at -0.25 + 0.25 = 0, and
        // the wall stands on it from y = 0 to 3, covering x from -0.5 to 0.5.
        Matrix4x4 floor = Matrix4x4.CreateScale(10f, 0.5f, 10f) * Matrix4x4.CreateTranslation(0f, -0.25f, 0f);
        Matrix4x4 wall = Matrix4x4.CreateScale(1f, 3f, 10f) * Matrix4x4.CreateTranslation(0f, 1.5f, 0f);
        Occluder[] occluders = [Occluder.UnitBox(floor), Occluder.UnitBox(wall)];
        Mesh mesh = SurfaceMeshes.Box(new Vector3(10f, 0.5f, 10f), 2f, 0.5f, perFace: false);

        // The index 0 is the floor's own entry among the occluders.
        Color[] shade = AmbientOcclusion.Bake(mesh, floor, occluders, self: 0);

        // Shade is stored per vertex, so a point is read from the nearest one. Only vertices
        // facing up count, since the slab's sides have vertices at the same edges.
        float At(Vector3 point)
        {
            int nearest = Enumerable.Range(0, mesh.Positions.Length)
                .Where(i => mesh.Normals[i].Y > 0.5f)
                .MinBy(i => Vector3.Distance(Vector3.Transform(mesh.Positions[i], floor), point));
            return shade[nearest].R;
        }
        // The wall's face is at x = 0.5, so these spots are 4 units away from it, half a unit
        // away, and beneath the wall.
        float open = At(new Vector3(4.5f, 0f, 0f)), foot = At(new Vector3(1f, 0f, 0f)), under = At(new Vector3(0f, 0f, 0f));
        Assert.True(open > 0.99f, $"the open floor is shaded ({open:0.00})");
        Assert.True(foot < 0.9f && foot > under, $"at the wall's foot {foot:0.00}, under it {under:0.00}");
    }

    private sealed class ShadowLog : IRenderBackend
    {
        public readonly List<ShadowView> Views = [];
        public readonly List<Vector3> Casters = [];
        public int Width => 1280;
        public int Height => 720;
        public IScreenPainter Painter { get; } = new NullRenderBackend();
        public void BeginFrame() { }
        public void BeginShadows(in ShadowView view) => Views.Add(view);
        /// <summary>
        /// A caster arrives without a name, so its position identifies the block; each block
        /// therefore needs a place of its own.
        /// </summary>
        public void DrawShadowCaster(Mesh mesh, in Matrix4x4 localToWorld) => Casters.Add(localToWorld.Translation);
        public void EndShadows() { }
        public void BeginView(in ViewSetup view) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) { }
        public void DrawSky(Mesh sky) { }
        public void DrawQuads(ReadOnlySpan<WorldVertex> vertices, Texture? texture, BlendMode blend) { }
        public void EndView() { }
        public bool CaptureScreen(string path) => false;
        public void EndFrame() { }
        public void Dispose() { }
    }

    private static void Block(string name, Vector3 at, Material material)
    {
        var block = new SceneObject(name);
        block.Transform.Position = at;
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Cube;
        renderer.Material = material;
    }

    [Theory]
    [InlineData(ShadowQuality.Off, 0)]
    [InlineData(ShadowQuality.Hard, 1)]
    [InlineData(ShadowQuality.Soft, 1)]
    public void OpaqueLitMeshesNearTheCameraCastWhenShadowsAreOn(ShadowQuality quality, int passes)
    {
        var sun = new SceneObject("Sun");
        // The angles are in radians: a yaw of about 34 degrees and a pitch of about 52.
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0f);
        sun.AddComponent<Light>();
        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        // Near alone meets every condition. Far is 400 units to the side, Glass has an alpha of
        // 0.4, and Lamp is unlit.
        Block("Near", new Vector3(2f, 0.5f, 5f), new Material("Stone", Color.Gray));
        Block("Far", new Vector3(400f, 0.5f, 5f), new Material("Stone", Color.Gray));
        Block("Glass", new Vector3(-2f, 0.5f, 5f), new Material("Glass", new Color(1f, 1f, 1f, 0.4f)));
        Block("Lamp", new Vector3(0f, 0.5f, 8f), new Material("Lamp", Color.White, unlit: true));
        Frames(1);

        ShadowQuality before = RenderQuality.Shadows;
        RenderQuality.Shadows = quality;
        try
        {
            var log = new ShadowLog();
            RenderPipeline.Render(log);
            Assert.Equal(passes, log.Views.Count);
            // With shadows off there is no view to index below. The finally block still runs on
            // this return, as it does when an assertion throws, so later tests do not inherit the
            // setting.
            if (passes == 0) return;
            Assert.Equal(quality, log.Views[0].Quality);
            Assert.Equal([new Vector3(2f, 0.5f, 5f)], log.Casters);
        }
        finally
        {
            RenderQuality.Shadows = before;
        }
    }
}
