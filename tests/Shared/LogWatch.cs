using VORN.Engine.Diagnostics;

namespace VORN.Tests.Support;

/// <summary>
/// Records the engine's log lines during one test and names the faults the test did not declare: error lines and
/// lines that carry an exception. The engine logs a callback's exception and carries on, so without this check a
/// scene that throws every frame passes green. One source, linked into the engine and the game test projects.
/// </summary>
public sealed class LogWatch : IDisposable
{
    private const int ShownLength = 1500;
    private readonly List<string> _expected = [];

    public LogWatch()
    {
        Log.EchoToConsole = false;
        Log.LineWritten += Capture;
    }

    /// <summary>Every line written since the watch began; lock it to read while other threads may write.</summary>
    public List<(LogLevel level, string text)> Lines { get; } = [];

    /// <summary>Declares that fault lines containing <paramref name="fragment"/> are what the test expects.</summary>
    public void Expect(string fragment)
    {
        lock (Lines) _expected.Add(fragment);
    }

    public static bool IsFault(LogLevel level, string text) =>
        level == LogLevel.Error || text.Contains("Exception", StringComparison.Ordinal);

    public string[] UndeclaredFaults()
    {
        lock (Lines)
            return Lines.Where(l => IsFault(l.level, l.text) && !_expected.Exists(e => l.text.Contains(e, StringComparison.Ordinal)))
                .Select(l => l.text.Length > ShownLength ? l.text[..ShownLength] : l.text).Distinct().ToArray();
    }

    /// <summary>Fails with the first few undeclared faults.</summary>
    public void AssertNoUndeclaredFaults()
    {
        string[] faults = UndeclaredFaults();
        if (faults.Length > 0)
            Assert.Fail($"{faults.Length} fault line(s) logged that the test did not declare:\n" + string.Join("\n----\n", faults.Take(6)));
    }

    private void Capture(LogLevel level, string text)
    {
        lock (Lines) Lines.Add((level, text));
    }

    public void Dispose()
    {
        Log.LineWritten -= Capture;
        Log.EchoToConsole = true;
    }
}
