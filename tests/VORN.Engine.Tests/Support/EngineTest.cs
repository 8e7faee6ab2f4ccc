using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Hosting;
using VORN.Tests.Support;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace VORN.Engine.Tests.Support;

/// <summary>
/// Base of every test that runs the engine: the engine is process-wide, so each test starts from a reset engine with a
/// scripted input source, steps frames headless, and can read the log lines written meanwhile. A test fails when it
/// logged an error or an exception it did not declare with <see cref="ExpectError"/>.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions());
    private readonly LogWatch _log;
    protected readonly ScriptedInput Keys = new();

    protected EngineTest()
    {
        EngineLoop.Reset();
        Input.Source = Keys;
        _log = new LogWatch();
    }

    protected List<(LogLevel level, string text)> LogLines => _log.Lines;

    /// <summary>Runs frames of the given length (one fixed step each by default).</summary>
    protected void Frames(int count, float seconds = 0.02f)
    {
        for (int i = 0; i < count; i++) _host.Step(seconds);
    }

    protected bool Logged(LogLevel level, string fragment)
    {
        lock (LogLines) return LogLines.Exists(l => l.level == level && l.text.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Declares an error (or exception) line containing <paramref name="fragment"/> as part of the test.</summary>
    protected void ExpectError(string fragment) => _log.Expect(fragment);

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        _log.Dispose();
        GC.SuppressFinalize(this);
        _log.AssertNoUndeclaredFaults();
    }
}
