/*
 * Builds a dotnet command line for the client, runs it to its end or to the timeout, and returns
 * the exit code with standard output and error merged in one text. Run blocks its caller and does
 * not throw on a failing exit code, so callers must check the Result.
 */
using System.Diagnostics;
using System.Text;

namespace VORN.Game.Tests.Support;

/// <summary>
/// Starts the real game client as a separate process (the built VORN.Game.dll next to the tests). Window runs go under a
/// virtual screen: the current DISPLAY if one is set, else xvfb-run.
/// </summary>
public static class GameProcess
{
    /// <summary>
    /// ExitCode is -1 when TimedOut is true, because the killed process's own code is not reported.
    /// </summary>
    public sealed record Result(int ExitCode, string Output, bool TimedOut);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "VORN.Game.dll");

    public static Result Run(IEnumerable<string> gameArgs, bool window, TimeSpan timeout, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        bool useXvfb = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (useXvfb)
        {
            start.FileName = "xvfb-run";
            // The virtual screen fits the window the client is asked for.
            List<string> given = gameArgs.ToList();
            int sizeAt = given.IndexOf("--window");
            string screen = sizeAt >= 0 && sizeAt + 1 < given.Count ? given[sizeAt + 1] : "1280x720";
            foreach (string a in new[] { "-a", "-s", $"-screen 0 {screen}x24", "dotnet", GameDll }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(GameDll);
        }
        foreach (string a in gameArgs) start.ArgumentList.Add(a);
        // Each run gets a new data folder, so nothing saved by an earlier run is read. The
        // caller's variables are applied afterwards and can replace it.
        start.Environment["VORN_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "vorn-test-data-" + Guid.NewGuid().ToString("N"));
        if (environment is not null)
            foreach (var (key, value) in environment) start.Environment[key] = value;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The game process did not start.");
        var output = new StringBuilder();
        // The two streams raise their events on other threads and share one StringBuilder, hence
        // the lock. Null data marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool exited = process.WaitForExit(timeout);
        // Under xvfb-run the client is a descendant process, so killing only the started one could
        // leave it running.
        if (!exited) process.Kill(entireProcessTree: true);
        // The overload without a timeout also waits until both redirected streams have been read
        // to their end, which completes the output.
        process.WaitForExit();
        lock (output) return new Result(exited ? process.ExitCode : -1, output.ToString(), !exited);
    }
}
