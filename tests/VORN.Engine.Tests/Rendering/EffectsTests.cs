/*
 * Checks particle bursts and steady emission, the quads built for billboards and ribbons, layer
 * culling of effects, and trails. Emitter and Eye set up the scene objects, Frames advances the
 * whole scene, and Simulate advances one emitter by itself. Quads are examined either by flushing
 * a WorldBatch into RecordingBackend, which keeps the vertices, or by rendering into
 * NullRenderBackend, which counts them.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Backends;
using VORN.Engine.Rendering.Effects;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Rendering;

public sealed class EffectsTests : EngineTest
{
    /// <summary>
    /// Everything is set before the first frame runs, so that PlayOnStart begins with these
    /// settings. The fixed seed keeps the random spread the same from run to run.
    /// </summary>
    private static ParticleEmitter Emitter(ParticleSettings settings, bool play = true)
    {
        ParticleEmitter emitter = new SceneObject("Effect").AddComponent<ParticleEmitter>();
        emitter.Settings = settings;
        emitter.PlayOnStart = play;
        emitter.Seed = 5;
        return emitter;
    }

    /// <summary>
    /// The position must be set before LookAt, because the direction to the origin depends on it,
    /// and it must not be the origin itself. The default mask ~0 has all 32 bits set, so no layer
    /// is left out.
    /// </summary>
    private static Camera Eye(Vector3 position, int cullingMask = ~0)
    {
        var eye = new SceneObject("Eye");
        eye.Transform.Position = position;
        eye.Transform.LookAt(Vector3.Zero);
        Camera camera = eye.AddComponent<Camera>();
        camera.CullingMask = cullingMask;
        return camera;
    }

    [Fact]
    public void ABurstFliesOutInItsConeFallsAndDies()
    {
        ParticleEmitter impact = Emitter(ParticleSettings.Impact);
        impact.Transform.Rotation = Rotation.Euler(-90f, 0f, 0f); // spray upwards
        Frames(1, 0.01f);
        Assert.Equal(ParticleSettings.Impact.Burst, impact.AliveCount);

        impact.Simulate(0.05f);
        Assert.All(impact.Positions, p => Assert.True(p.Y > 0f, $"particle at {p} left the upward cone"));
        float highest = impact.Positions.Max(p => p.Y);
        impact.Simulate(0.1f);
        impact.Simulate(0.1f);
        Assert.True(impact.Positions.Max(p => p.Y) < highest + 0.6f, "gravity should slow the climb");

        // The burst is already older than zero here, so one more step of the longest lifetime
        // outlasts even its longest-lived particle.
        impact.Simulate(ParticleSettings.Impact.LifetimeMax);
        Assert.Equal(0, impact.AliveCount);
    }

    [Fact]
    public void ASteadyRateEmitsAboutThatManyAndTheCapHolds()
    {
        // Fifty frames of 0.02 s make one second. With lifetimes of 10 s nothing dies in that
        // time, so the alive count equals the number emitted, about 12.
        ParticleEmitter smoke = Emitter(ParticleSettings.Smoke with { LifetimeMin = 10f, LifetimeMax = 10f });
        Frames(50, 0.02f);
        Assert.InRange(smoke.AliveCount, 11, 13);

        smoke.Emit(10_000);
        Assert.Equal(ParticleSettings.Smoke.MaxParticles, smoke.AliveCount);
        // Stop has to go with Clear: an emitter still running would start filling up again during
        // the ten frames that follow.
        smoke.Stop();
        smoke.Clear();
        Frames(10, 0.02f);
        Assert.Equal(0, smoke.AliveCount);
    }

    [Fact]
    public void BillboardsFaceTheCameraAndRibbonsHaveOneQuadPerSegment()
    {
        Camera camera = Eye(new Vector3(0f, 0f, -10f));
        var batch = new WorldBatch();
        batch.Begin(camera);
        batch.Billboard(Vector3.Zero, new Vector2(2f, 1f), Color.White);
        batch.Ribbon([new Vector3(-1, 0, 0), Vector3.Zero, new Vector3(1, 0, 5)], 0.2f, 0.1f, Color.White, Color.Clear);
        // One billboard plus two ribbon segments between three points makes three quads.
        Assert.Equal(3, batch.QuadCount);

        var backend = new RecordingBackend();
        batch.Flush(backend);
        // Quads arrive in the order they were added, four vertices each: 0 to 3 are the billboard
        // and 4 to 7 the first ribbon segment. Vertices 4 and 7 are the two sides of the ribbon's
        // start.
        WorldVertex[] quad = backend.Vertices[..4];
        // The camera looks along +Z from z = -10: the billboard lies in the z = 0 plane, 2 wide and 1 high.
        Assert.All(quad, v => Assert.Equal(0f, v.Position.Z, 4));
        Assert.Equal(2f, quad.Max(v => v.Position.X) - quad.Min(v => v.Position.X), 4);
        Assert.Equal(1f, quad.Max(v => v.Position.Y) - quad.Min(v => v.Position.Y), 4);
        // The ribbon starts 0.2 wide.
        Assert.Equal(0.2f, Vector3.Distance(backend.Vertices[4].Position, backend.Vertices[7].Position), 3);
    }

    [Fact]
    public void WorldDrawersDrawOnlyForCamerasThatSeeTheirLayer()
    {
        // The mask holds only bit 0, so the emitter moved to layer 5 is skipped. Each live
        // particle is one quad, which makes the expected count the explosion's burst alone.
        Eye(new Vector3(0f, 0f, -10f), cullingMask: 1 << 0);
        Emitter(ParticleSettings.Explosion);
        var hidden = Emitter(ParticleSettings.MuzzleFlash);
        hidden.SceneObject.Layer = 5;
        Frames(1, 0.01f);

        var backend = new NullRenderBackend();
        RenderPipeline.Render(backend);
        Assert.Equal(ParticleSettings.Explosion.Burst, backend.QuadsDrawn);
    }

    [Fact]
    public void TrailsFollowTheObjectAndFadeAway()
    {
        var bullet = new SceneObject("Tracer");
        TrailRenderer trail = bullet.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.1f;
        for (int i = 0; i < 5; i++)
        {
            bullet.Transform.Position = new Vector3(0f, 0f, i * 2f);
            Frames(1, 0.01f);
        }
        // Five frames of 0.01 s take 0.05 s, half the lifetime, so no point has expired yet.
        Assert.Equal(5, trail.PointCount);
        Frames(20, 0.01f); // standing still: old points expire
        Assert.Equal(1, trail.PointCount);
    }

    private sealed class RecordingBackend : IRenderBackend
    {
        public WorldVertex[] Vertices = [];
        public int Width => 1280;
        public int Height => 720;
        public IScreenPainter Painter => new NullRenderBackend();
        public void BeginFrame() { }
        public void BeginView(in ViewSetup view) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) { }
        public void DrawSky(Mesh sky) { }
        public void BeginShadows(in ShadowView view) { }
        public void DrawShadowCaster(Mesh mesh, in Matrix4x4 localToWorld) { }
        public void EndShadows() { }
        /// <summary>
        /// Appends instead of replacing, so several calls in one flush add up. The span cannot be
        /// stored in a field, so its vertices are copied.
        /// </summary>
        public void DrawQuads(ReadOnlySpan<WorldVertex> vertices, Texture? texture, BlendMode blend) => Vertices = [.. Vertices, .. vertices];
        public void EndView() { }
        public bool CaptureScreen(string path) => false;
        public void EndFrame() { }
        public void Dispose() { }
    }
}
