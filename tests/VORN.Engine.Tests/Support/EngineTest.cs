using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Hosting;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace VORN.Engine.Tests.Support;

/// <summary>
/// Base of every test that runs the engine: the engine is process-wide, so each test starts from a reset engine with a
/// scripted input source, steps frames headless, and can read the log lines written meanwhile.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions());
    protected readonly ScriptedInput Keys = new();
    protected readonly List<(LogLevel level, string text)> LogLines = new();

    protected EngineTest()
    {
        EngineLoop.Reset();
        Input.Source = Keys;
        Log.EchoToConsole = false;
        Log.LineWritten += Capture;
    }

    /// <summary>Runs frames of the given length (one fixed step each by default).</summary>
    protected void Frames(int count, float seconds = 0.02f)
    {
        for (int i = 0; i < count; i++) _host.Step(seconds);
    }

    protected bool Logged(LogLevel level, string fragment) =>
        LogLines.Exists(l => l.level == level && l.text.Contains(fragment, StringComparison.Ordinal));

    private void Capture(LogLevel level, string text)
    {
        lock (LogLines) LogLines.Add((level, text));
    }

    public virtual void Dispose()
    {
        Log.LineWritten -= Capture;
        Log.EchoToConsole = true;
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }
}
