using System.Diagnostics;
using VORN.Engine.Core;
using VORN.Engine.Hosting;

namespace VORN.Bench;

/// <summary>
/// Cost of the engine's own dispatch: 1,000 behaviours with fixed, frame and late updates, stepped headless one fixed step
/// per frame for 10,000 frames. Prints the cost per behaviour call and the bytes allocated per frame once warm.
/// </summary>
public sealed class EngineBenchmark : IBenchmark
{
    private const int BehaviourCount = 1000;
    private const int Steps = 10_000;
    private const int WarmUp = 500;

    public string Name => "engine";

    private sealed class Spinner : Behaviour
    {
        public float Value;
        protected override void OnFixedUpdate() => Value += 1f;
        protected override void OnUpdate() => Value *= 0.999f;
        protected override void OnLateUpdate() => Value -= 0.5f;
    }

    public void Run(BenchReport report)
    {
        EngineLoop.Reset();
        var host = new HeadlessHost(new HostOptions());
        using (new ConstructionScope())
            for (int i = 0; i < BehaviourCount; i++) new SceneObject($"Spinner {i}").AddComponent<Spinner>();

        for (int i = 0; i < WarmUp; i++) host.Step(0.02f);

        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++) host.Step(0.02f);
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        double calls = (double)Steps * BehaviourCount * 3;
        report.Figure("ns_per_call", clock.Elapsed.TotalNanoseconds / calls, "ns");
        report.Figure("alloc_bytes_per_frame", allocated / (double)Steps, "B");
        report.Figure("frame_us", clock.Elapsed.TotalMicroseconds / Steps, "us");
        EngineLoop.Reset();
    }
}
