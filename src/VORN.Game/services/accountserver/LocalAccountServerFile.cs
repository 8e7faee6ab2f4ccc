using System.Diagnostics;
using System.Text.Json;
using VORN.Engine.Diagnostics;

namespace VORN.Game.Services;

/// <summary>Where the embedded account server of a data folder listens, and the keys its clients need.</summary>
public sealed record LocalAccountServer(int ProcessId, string Address, string RequestKey, string TicketKey);

/// <summary>
/// The one embedded account server of a data folder. The client that starts it holds an exclusive lock on
/// "server.lock" for as long as it runs (the system lets go of it when the process dies, however it dies) and writes
/// "server.json" with its address and keys, readable by its own user only (mode 0600), since the request key lets
/// whoever holds it speak for the game. Another client of the same folder finds the lock taken and uses that server
/// instead of opening the same database with keys of its own.
/// </summary>
public sealed class LocalAccountServerFile : IDisposable
{
    public const string LockName = "server.lock";
    public const string AddressName = "server.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    private readonly FileStream _lock;
    private readonly string _addressPath;

    private LocalAccountServerFile(FileStream held, string addressPath)
    {
        _lock = held;
        _addressPath = addressPath;
    }

    /// <summary>The lock of <paramref name="dataFolder"/> when no running client holds it; null when one does.</summary>
    public static LocalAccountServerFile? TryTake(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        FileStream held;
        try
        {
            held = new FileStream(Path.Combine(dataFolder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        string addressPath = Path.Combine(dataFolder, AddressName);
        if (Read(addressPath) is { } stale)
            Log.Info($"The account server file of process {stale.ProcessId}, which has ended, is replaced.");
        File.Delete(addressPath);
        return new LocalAccountServerFile(held, addressPath);
    }

    /// <summary>Publishes the running server to the other clients of the folder.</summary>
    public void Publish(LocalAccountServer server)
    {
        string temporary = _addressPath + ".new";
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options)) JsonSerializer.Serialize(stream, server, Json);
        File.Move(temporary, _addressPath, overwrite: true);
    }

    /// <summary>
    /// The server another running client published in <paramref name="dataFolder"/>; waits up to
    /// <paramref name="wait"/> for a client that is still starting it. Null when none appears (logged).
    /// </summary>
    public static LocalAccountServer? WaitForRunning(string dataFolder, TimeSpan wait)
    {
        string addressPath = Path.Combine(dataFolder, AddressName);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (Read(addressPath) is { } server && IsRunning(server.ProcessId)) return server;
            if (clock.Elapsed > wait)
            {
                Log.Error($"Another client holds the account server of {dataFolder} but has not said where it is; signing in will not work in this client.");
                return null;
            }
            Thread.Sleep(50);
        }
    }

    private static LocalAccountServer? Read(string path)
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<LocalAccountServer>(File.ReadAllText(path)) : null;
        }
        catch (Exception exception) when (exception is IOException or JsonException or UnauthorizedAccessException)
        {
            // Half written, or unreadable: as good as none.
            return null;
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Withdraws the published address and lets go of the lock.</summary>
    public void Dispose()
    {
        try
        {
            File.Delete(_addressPath);
        }
        catch (IOException exception)
        {
            Log.Warning($"The account server file could not be removed: {exception.Message}");
        }
        _lock.Dispose();
    }
}
