using System.Diagnostics;

namespace VORN.Tests.Support;

/// <summary>
/// Waits on conditions in real time, never for a fixed sleep, so that a loaded machine only takes longer. One source,
/// linked into each test project that waits on other threads or processes.
/// </summary>
public static class Poll
{
    /// <summary>
    /// Runs <paramref name="step"/> (servicing clients, stepping frames) and checks the condition until it holds;
    /// after <paramref name="timeoutMs"/> fails the test, naming what it waited for and, if given, how far it got.
    /// </summary>
    public static void Until(Func<bool> condition, string what, Action? step = null, int timeoutMs = 8000, Func<string>? progress = null)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            step?.Invoke();
            if (condition()) return;
            if (watch.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"timed out after {timeoutMs} ms waiting for: {what}{(progress is null ? "" : $" ({progress()})")}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="step"/> for a while, to give messages that should not arrive their chance.</summary>
    public static void During(int milliseconds, Action step)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            step();
            Thread.Sleep(1);
        }
    }
}
