using System.Diagnostics;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Hosting;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Backends;
using VORN.Engine.Scenes;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Presentation;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace VORN.Bench;

/// <summary>
/// The match spine's hot paths: handing out pooled objects (bullets, decals) and the central update dispatch of the
/// game's managed behaviours, each against a baseline measured in the same run; then a whole match scene with 16
/// characters: the cost of one fixed step headless, and the frame rate of its window at 1280x720 (which needs a
/// display: run under xvfb-run -a -s "-screen 0 1280x720x24"; without one it is skipped with a note).
/// </summary>
public sealed class MatchBenchmark : IBenchmark
{
    private const int PoolSize = 64;
    private const int HandOuts = 1_000_000;
    private const int BehaviourCount = 1000;
    private const int Frames = 5_000;
    private const int WarmUp = 200;
    private const int SceneWarmUp = 100;
    private const int SceneRounds = 6;
    private const int SceneFramesPerRound = 100;

    public string Name => "match";

    private sealed class Managed : kx_ManagedBehaviour
    {
        public float Value;
        public override void OnManagedUpdate() => Value *= 0.999f;
    }

    private sealed class Direct : Behaviour
    {
        public float Value;
        protected override void OnUpdate() => Value *= 0.999f;
    }

    public void Run(BenchReport report)
    {
        MeasurePool(report);
        double managed = MeasureUpdates<Managed>();
        double direct = MeasureUpdates<Direct>();
        report.Figure("managed_update_ns", managed, "ns");
        report.Figure("engine_update_ns", direct, "ns");
        report.Figure("managed_vs_engine_ratio", managed / direct, "x");
        EngineLoop.Reset();
        MeasureMatchStep(report, "TDM", "");
        MeasureMatchStep(report, "ELIM", "_elim");
        MeasureMatchStep(report, "DM", "_demolition");
        MeasureMatchWindow(report);
    }

    /// <summary>Median wall time of one frame of one fixed step (0.02 s) with the null renderer.</summary>
    private static void MeasureMatchStep(BenchReport report, string mode, string suffix)
    {
        using var run = new MatchSceneRun(mode);
        var host = new HeadlessHost(new HostOptions());
        var steps = new List<double>();
        for (int i = 0; i < SceneWarmUp; i++) Step(host, run, null);
        for (int i = 0; i < SceneRounds * SceneFramesPerRound; i++) Step(host, run, steps);
        report.Figure($"step_us_{MatchSceneRun.Characters}{suffix}", Median(steps) * 1000.0, "us");
    }

    private static void Step(HeadlessHost host, MatchSceneRun run, List<double>? times)
    {
        long start = Stopwatch.GetTimestamp();
        host.Step(0.02f);
        times?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        run.ServiceOthers();
    }

    /// <summary>Median frame of the window drawing the match client's first-person view, 16 characters in it.</summary>
    private static void MeasureMatchWindow(BenchReport report)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "VORN match benchmark");
        if (!Raylib.IsWindowReady())
        {
            report.Note("no window could be opened; match.fps_16 needs xvfb-run");
            return;
        }
        Raylib.SetTargetFPS(0);
        using (var backend = new RaylibRenderBackend())
            foreach (string map in MatchScene.MapNames)
            {
                double frame = MeasureMapWindow(backend, map);
                // Arena's figure keeps its old name, so runs before the other maps compare with it.
                if (map == "Arena")
                {
                    report.Figure($"fps_{MatchSceneRun.Characters}", 1000.0 / frame, "fps");
                    report.Figure($"frame_ms_{MatchSceneRun.Characters}", frame, "ms");
                }
                report.Figure($"fps_{MatchSceneRun.Characters}_{map}", 1000.0 / frame, "fps");
            }
        Raylib.CloseWindow();
    }

    /// <summary>The median frame on <paramref name="map"/>.</summary>
    private static double MeasureMapWindow(RaylibRenderBackend backend, string map)
    {
        using var run = new MatchSceneRun(map: map);
        var frames = new List<double>();
        for (int i = 0; i < SceneWarmUp; i++) Draw(run, backend, null);
        for (int i = 0; i < SceneRounds * SceneFramesPerRound / 2; i++) Draw(run, backend, frames);
        return Median(frames);
    }

    private static void Draw(MatchSceneRun run, RaylibRenderBackend backend, List<double>? times)
    {
        long start = Stopwatch.GetTimestamp();
        EngineLoop.RunFrame(1f / 60f);
        RenderPipeline.Render(backend);
        backend.EndFrame();
        times?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        run.ServiceOthers();
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }

    private static void MeasurePool(BenchReport report)
    {
        EngineLoop.Reset();
        Templates.Register("bullet", () => new SceneObject("bullet"));
        var pool = new SceneObject("Pool").AddComponent<kx_ObjectPooling>();
        pool.RegisterObject("decal", "bullet", PoolSize);
        pool.RegisterObject("blood", "bullet", PoolSize);
        pool.RegisterObject("bullet", "bullet", PoolSize);
        for (int i = 0; i < PoolSize * 4; i++) pool.Instantiate("bullet", Vector3.One, Quaternion.Identity);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < HandOuts; i++) pool.Instantiate("bullet", new Vector3(i & 31, 0, 0), Quaternion.Identity);
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("pool_handout_ns", clock.Elapsed.TotalNanoseconds / HandOuts, "ns");
        report.Figure("pool_alloc_bytes_per_handout", allocated / (double)HandOuts, "B");
    }

    /// <summary>Wall time per behaviour per frame.</summary>
    private static double MeasureUpdates<T>() where T : Behaviour, new()
    {
        EngineLoop.Reset();
        var host = new HeadlessHost(new HostOptions());
        using (new ConstructionScope())
            for (int i = 0; i < BehaviourCount; i++) new SceneObject($"b{i}").AddComponent<T>();
        for (int i = 0; i < WarmUp; i++) host.Step(0.02f);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) host.Step(0.02f);
        clock.Stop();
        return clock.Elapsed.TotalNanoseconds / ((double)Frames * BehaviourCount);
    }
}
