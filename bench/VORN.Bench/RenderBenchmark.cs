/*
 * Measures rendering in a real window: the public Run builds a fixed scene, warms up, times short
 * rounds with the UI canvas off and on, and reports medians. The private Run drives the engine
 * loop, the circling camera and the render pipeline one frame at a time. One frame counter passes
 * through all its calls, so the camera path carries on from round to round. The order of setup and
 * teardown matters: the backend is made once the window is open and disposed before the window
 * closes.
 */
using System.Diagnostics;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Hosting;
using VORN.Engine.Mathematics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Backends;
using VORN.Engine.UI;
using VORN.Game.Content.UiDemo;
using EngineColor = VORN.Engine.Rendering.Color;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace VORN.Bench;

/// <summary>
/// Frames per second at 1280x720 of 2,000 lit boxes (merged per material) under a sun, four point lights and fog,
/// with the UI demo (sign-in form, 100-row list) drawn on top. Needs a window: run under
/// xvfb-run -a -s "-screen 0 1280x720x24". world_ms is the median frame time with the UI hidden; ui_ms is what showing
/// the UI adds to it; fps is from the median frame with both.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    private const int BoxCount = 2000;
    private const int WarmUp = 60;
    private const int Rounds = 6;
    /// <summary>
    /// Six rounds of 50 frames give each of the two cases 300 samples.
    /// </summary>
    private const int FramesPerRound = 50;

    public string Name => "render";

    public void Run(BenchReport report)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "VORN render benchmark");
        if (!Raylib.IsWindowReady())
        {
            report.Note("no window could be opened; run under xvfb-run");
            return;
        }
        // Zero lifts Raylib's frame rate cap; with a cap, waiting would count as frame time.
        Raylib.SetTargetFPS(0);
        EngineLoop.Reset();
        Input.Source = new ScriptedInput();
        var backend = new RaylibRenderBackend();

        Camera camera = BuildWorld();
        UiDemoScene.Build();
        // ToArray takes a copy, so the loop does not depend on AllCameras staying unchanged while
        // cameras are destroyed.
        foreach (Camera other in Camera.AllCameras.ToArray())
            if (!ReferenceEquals(other, camera)) SceneObject.Destroy(other.SceneObject);
        Canvas ui = SceneObject.FindObjectOfType<Canvas>()!;

        // The two cases alternate in short rounds and the medians are kept, so a busy machine skews both alike.
        var world = new List<double>();
        var both = new List<double>();
        int frame = 0;
        // With null for the list, the warm-up frames are drawn but leave no samples.
        Run(backend, camera, WarmUp, null, ref frame);
        for (int round = 0; round < Rounds; round++)
        {
            ui.SceneObject.SetActive(false);
            Run(backend, camera, FramesPerRound, world, ref frame);
            ui.SceneObject.SetActive(true);
            Run(backend, camera, FramesPerRound, both, ref frame);
        }
        double worldMs = Median(world), bothMs = Median(both);

        report.Figure("fps", 1000.0 / bothMs, "fps");
        report.Figure("frame_ms", bothMs, "ms");
        report.Figure("world_ms", worldMs, "ms");
        // Noise can put the world median above the combined one when the UI costs little, so the
        // difference is held at zero or more.
        report.Figure("ui_ms", Math.Max(0.0, bothMs - worldMs), "ms");
        report.Figure("draws_per_frame", CountDraws(camera), "meshes");

        EngineLoop.Reset();
        backend.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Appends one time in milliseconds per frame to the list, if there is one, and moves the
    /// caller's frame counter on.
    /// </summary>
    private static void Run(RaylibRenderBackend backend, Camera camera, int frames, List<double>? times, ref int frame)
    {
        for (int i = 0; i < frames; i++, frame++)
        {
            long start = Stopwatch.GetTimestamp();
            EngineLoop.RunFrame(1f / 60f);
            // At 0.004 radians a frame, the 660 frames of a whole run sweep about 151 degrees, so
            // both cases see nearly the same views.
            float angle = frame * 0.004f;
            // The camera moves after the engine frame and before Render, so each picture is drawn
            // from the new position, on a circle of radius 70 at height 28.
            camera.Transform.Position = new Vector3(MathF.Sin(angle) * 70f, 28f, MathF.Cos(angle) * 70f);
            camera.Transform.LookAt(Vector3.Zero);
            RenderPipeline.Render(backend);
            backend.EndFrame();
            times?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's list in place. An even count takes the upper of the two middle
        // values: 300 samples give index 150. An empty list gives 0.
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }

    /// <summary>
    /// Works from the scene, not from what the backend drew: it counts enabled renderers that have
    /// a mesh and whose layer bit is in the camera's mask (layer 3 tests bit 8). There is no view
    /// test, so meshes behind the camera count too.
    /// </summary>
    private static int CountDraws(Camera camera) =>
        SceneObject.FindObjectsOfType<MeshRenderer>().Count(r => r.IsActiveAndEnabled && r.Mesh is not null && (camera.CullingMask & (1 << r.SceneObject.Layer)) != 0);

    private static Camera BuildWorld()
    {
        RenderSettings.FogEnabled = true;
        RenderSettings.FogStart = 40f;
        RenderSettings.FogEnd = 160f;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>();
        for (int i = 0; i < 4; i++)
        {
            var lamp = new SceneObject($"Lamp {i}");
            // The index picks a corner of a square: 0 is (-20, -20), 1 is (20, -20), 2 is (-20,
            // 20) and 3 is (20, 20) in x and z.
            lamp.Transform.Position = new Vector3(i % 2 == 0 ? -20f : 20f, 4f, i < 2 ? -20f : 20f);
            Light light = lamp.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Range = 25f;
            light.Color = new EngineColor(1f, 0.8f, 0.5f);
        }

        var map = new SceneObject("Map");
        EngineColor[] palette =
        [
            new(0.72f, 0.52f, 0.3f), new(0.45f, 0.5f, 0.56f), new(0.62f, 0.62f, 0.6f), new(0.3f, 0.45f, 0.3f),
            new(0.6f, 0.3f, 0.25f), new(0.35f, 0.35f, 0.45f), new(0.8f, 0.75f, 0.6f), new(0.25f, 0.3f, 0.35f),
        ];
        Material[] materials = palette.Select((c, i) => new Material($"Box {i}", c)).ToArray();
        // The fixed seed repeats the same layout on each run, as long as the calls to it below
        // keep their order and number.
        var random = new Random(11);
        for (int i = 0; i < BoxCount; i++)
        {
            var box = new SceneObject($"Box {i}");
            box.Transform.SetParent(map.Transform, false);
            float size = 0.6f + (float)random.NextDouble() * 2.4f;
            // Half the size lifts the box so its underside rests at 0, 2.5 or 5: size 2 on the
            // middle level has its centre at 1 + 2.5 = 3.5.
            box.Transform.Position = new Vector3(random.Next(-60, 61), size / 2f + random.Next(0, 3) * 2.5f, random.Next(-60, 61));
            box.Transform.Rotation = Rotation.Euler(0f, random.Next(0, 90), 0f);
            box.Transform.LocalScale = new Vector3(size);
            MeshRenderer renderer = box.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.Cube;
            // The eight materials take turns, so each gets 250 boxes.
            renderer.Material = materials[i % materials.Length];
        }
        // Comes after the loop because the boxes must already be under the map to be combined.
        StaticBatcher.Combine(map);

        var eye = new SceneObject("Bench Camera");
        Camera camera = eye.AddComponent<Camera>();
        camera.FarClip = 400f;
        camera.BackgroundColor = new EngineColor(0.6f, 0.65f, 0.7f);
        return camera;
    }
}
