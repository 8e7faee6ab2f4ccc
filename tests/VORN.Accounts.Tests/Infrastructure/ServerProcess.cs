/*
 * Runs the account server with `dotnet` as a child process and lets tests talk to it over HTTP.
 * Command builds the argument list; StartAsync launches it, reads standard output until the server
 * reports its address, and returns an instance that owns the process and a client bound to that
 * address. RunToExitAsync is the separate route for commands judged by exit code and output.
 * Disposing the instance ends the process, and KillAsync may be called before that when a test
 * needs an abrupt end.
 */
using System.Diagnostics;

namespace VORN.Accounts.Tests.Infrastructure;

/// <summary>The account server as its own process, started the way an operator starts it.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    /// <summary>
    /// StartAsync takes whatever follows this prefix as the base address, so the text must match
    /// the server's own output exactly, trailing space included.
    /// </summary>
    private const string ListeningLine = "Account server listening at ";

    private readonly Process _process;

    private ServerProcess(Process process, Uri baseAddress)
    {
        _process = process;
        Client = new AccountClient(baseAddress);
    }

    public AccountClient Client { get; }

    public static ProcessStartInfo Command(string database, params string[] more)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so paths and connection strings with
        // spaces need no quoting. The caller's arguments go last, which lets a test repeat a
        // setting given here, such as an empty RequestKey.
        foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "VORN.Accounts.dll"), "--database", database,
                     $"--Accounts:PasswordIterations={TestServer.FastIterations}", $"--Accounts:RequestKey={TestServer.RequestKey}", "--Accounts:SignInFailuresPerAddress=100000", "--Accounts:SignUpsPerAddressPerHour=100000", .. more])
        {
            start.ArgumentList.Add(arg);
        }
        return start;
    }

    public static async Task<ServerProcess> StartAsync(string database)
    {
        // Port 0 makes the system pick a free port, so the real address is known only from the
        // listening line.
        var process = Process.Start(Command(database, "--urls", "http://127.0.0.1:0"))!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith(ListeningLine, StringComparison.Ordinal))
            {
                // Both pipes must be drained for as long as the server runs: a full pipe that
                // nobody reads would block its next write.
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                return new ServerProcess(process, new Uri(line[ListeningLine.Length..]));
            }
        }
        // Reached when standard output closes without a listening line; running out of time
        // surfaces as a cancellation exception from the read instead.
        throw new InvalidOperationException($"The server process ended before listening: {await process.StandardError.ReadToEndAsync()}");
    }

    /// <summary>Runs a command that ends by itself (a failed start, --create-staff) with one line of input.</summary>
    public static async Task<(int ExitCode, string Output, string Error)> RunToExitAsync(ProcessStartInfo command, string input = "")
    {
        using var process = Process.Start(command)!;
        await process.StandardInput.WriteLineAsync(input);
        process.StandardInput.Close();
        // Both reads start before the wait, because a command that fills an unread pipe would
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // A server that started instead of ending must not outlive the test.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"The command did not end within a minute: {string.Join(' ', command.ArgumentList)}");
        }
        return (process.ExitCode, (await output).Trim(), (await error).Trim());
    }

    /// <summary>Ends the process at once, as a crash or power cut would, without any shutdown work.</summary>
    public async Task KillAsync()
    {
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        // A test may already have called KillAsync, in which case only the handle is left to
        // release.
        if (!_process.HasExited)
        {
            await KillAsync();
        }
        _process.Dispose();
    }
}
