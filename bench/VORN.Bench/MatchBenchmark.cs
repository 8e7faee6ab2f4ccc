using System.Diagnostics;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Hosting;
using VORN.Engine.Scenes;
using VORN.Game.Match;
using VORN.Game.Presentation;

namespace VORN.Bench;

/// <summary>
/// The match spine's hot paths: handing out pooled objects (bullets, decals) and the central update dispatch of the
/// game's managed behaviours, each against a baseline measured in the same run.
/// </summary>
public sealed class MatchBenchmark : IBenchmark
{
    private const int PoolSize = 64;
    private const int HandOuts = 1_000_000;
    private const int BehaviourCount = 1000;
    private const int Frames = 5_000;
    private const int WarmUp = 200;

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
