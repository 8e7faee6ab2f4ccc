using System.Diagnostics;
using System.Text.RegularExpressions;

namespace VORN.Bench;

/// <summary>
/// The game client's start in a 1280x720 window, as a player starts it: a new process of the built game on the
/// embedded default, timed from the process start to its first frame on screen. The first start of a new data folder
/// draws and caches the surface textures; the later ones read them. Needs a display: run under
/// xvfb-run -a -s "-screen 0 1280x720x24"; without one it is skipped with a note.
/// </summary>
public sealed partial class ClientBenchmark : IBenchmark
{
    private const int WarmStarts = 5;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    public string Name => "client";

    [GeneratedRegex(@"First frame shown \d+ ms")]
    private static partial Regex FirstFrameLine();

    public void Run(BenchReport report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Note("no display; client.start_ms needs xvfb-run");
            return;
        }
        string data = Path.Combine(Path.GetTempPath(), "vorn-bench-client-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (Start(data, report) is not { } cold) return;
            report.Figure("start_cold_ms", cold, "ms");
            var warm = new List<double>();
            for (int i = 0; i < WarmStarts; i++)
                if (Start(data, report) is { } run) warm.Add(run);
            if (warm.Count == 0) return;
            report.Figure("start_ms", Median(warm), "ms");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One start: the time from starting the process to the client's first-frame line.</summary>
    private static double? Start(string dataDir, BenchReport report)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "VORN.Game.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { game, "--window-size", "1280x720", "--frames", "120" }) start.ArgumentList.Add(a);
        start.Environment["VORN_DATA_DIR"] = dataDir;

        var shown = new TaskCompletionSource<double>();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && FirstFrameLine().IsMatch(line)) shown.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        bool seen = shown.Task.Wait(StartLimit);
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (!seen)
        {
            report.Note($"the client showed no first frame within {StartLimit.TotalSeconds:F0} s (exit {process.ExitCode})");
            return null;
        }
        return shown.Task.Result;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
