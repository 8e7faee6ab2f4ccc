/*
 * Starts the server host as a separate dotnet process and collects its two output streams, so that
 * tests can wait for a text, stop it and read the exit code. Start hooks up the readers before
 * returning the object; WaitForOutput then polls the collected text. Dispose kills a host that is
 * still running, so a failed test leaves no process behind.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VORN.Tests.Support;

namespace VORN.Net.Tests.Support;

/// <summary>The built host (VORN.Server.dll beside the tests) run by dotnet, with its output kept.</summary>
internal sealed class HostProcess : IDisposable
{
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    private HostProcess(Process process) => Process = process;

    public Process Process { get; }
    public string Output { get { lock (_output) return _output.ToString(); } }
    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    public static HostProcess Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VORN.Server.dll"));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        // The child inherits the environment of the test run; removing this variable keeps a value
        // set on the machine from changing the result.
        start.Environment.Remove("VORN_TICKET_KEY");
        var host = new HostProcess(Process.Start(start) ?? throw new InvalidOperationException("the host did not start"));
        // These handlers run on other threads than the test, hence the lock shared with Output.
        // Null data marks the end of the stream.
        host.Process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (host._output) host._output.AppendLine(e.Data); };
        host.Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (host._errors) host._errors.AppendLine(e.Data); };
        host.Process.BeginOutputReadLine();
        host.Process.BeginErrorReadLine();
        return host;
    }

    /// <summary>Waits until either stream holds the text; fails when the host ends or takes too long.</summary>
    public void WaitForOutput(string text)
    {
        // An exited host also ends the wait, so a crash at startup is reported at once with its
        // output instead of after a minute.
        Poll.Until(() => Output.Contains(text) || Errors.Contains(text) || Process.HasExited, $"'{text}' from the host", timeoutMs: 60_000);
        Assert.True(Output.Contains(text) || Errors.Contains(text), $"the host ended without '{text}':\n{Output}{Errors}");
    }

    /// <summary>Asks the host to stop as a service manager does (SIGTERM) and waits for it to end.</summary>
    public int Terminate()
    {
        using (var kill = Process.Start("kill", ["-TERM", $"{Process.Id}"])) kill.WaitForExit();
        Assert.True(Process.WaitForExit(60_000), $"the host did not end on SIGTERM:\n{Output}{Errors}");
        return Process.ExitCode;
    }

    public static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Binding to port 0 lets the system pick an unused port; the probe is closed on return so
        // that the caller can bind it.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill();
        Process.WaitForExit();
        Process.Dispose();
    }
}
