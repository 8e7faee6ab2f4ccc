using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Reflection;
using VORN.Net.Server;
using VORN.Net.Transport;

namespace VORN.Bench;

/// <summary>What the server process reports at one moment: its counters, its CPU time and its own garbage collector's.</summary>
internal sealed record NetServerSample(
    long MessagesIn, long MessagesOut, long SocketBytesIn, long SocketBytesOut, long Dropped,
    double CpuSeconds, long AllocatedBytes, int Collections, double GcPauseMs);

/// <summary>
/// The net bench's room server in a process of its own, as a real deployment runs it: the players' garbage no longer
/// pauses it, and the kernel's accounting of the process is its CPU time. The bench starts this same program with
/// <see cref="Command"/>; the child answers each "stats" line on its standard input with one line of counters and
/// ends when its input closes.
/// </summary>
internal sealed class NetServerProcess : IDisposable
{
    public const string Command = "net-server";
    private const string StatsRequest = "stats";
    private const string ReadyWord = "listening";
    private readonly Process _process;

    private NetServerProcess(Process process, int port)
    {
        _process = process;
        EndPoint = new IPEndPoint(IPAddress.Loopback, port);
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>Starts the server on <paramref name="cores"/> (a taskset list such as "0-3"; null leaves it unpinned).</summary>
    public static NetServerProcess Start(int maxConnections, int maxRooms, int shards, string? cores)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("the bench cannot find its own executable");
        var arguments = new List<string>();
        // Run by "dotnet VORN.Bench.dll", the process is dotnet and needs the assembly named again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") arguments.Add(Assembly.GetEntryAssembly()!.Location);
        arguments.AddRange([Command, Text(maxConnections), Text(maxRooms), Text(shards)]);
        var start = new ProcessStartInfo(cores is null ? self : "taskset")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (cores is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cores);
            start.ArgumentList.Add(self);
        }
        arguments.ForEach(start.ArgumentList.Add);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        string? ready = process.StandardOutput.ReadLine();
        if (ready?.Split(' ') is not [ReadyWord, var port])
        {
            process.Kill();
            throw new InvalidOperationException($"the server process said '{ready}' instead of its port");
        }
        return new NetServerProcess(process, int.Parse(port, CultureInfo.InvariantCulture));
    }

    public NetServerSample Sample()
    {
        _process.StandardInput.WriteLine(StatsRequest);
        string line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server process ended");
        var v = line.Split(' ');
        return new NetServerSample(long.Parse(v[0], CultureInfo.InvariantCulture), long.Parse(v[1], CultureInfo.InvariantCulture),
            long.Parse(v[2], CultureInfo.InvariantCulture), long.Parse(v[3], CultureInfo.InvariantCulture), long.Parse(v[4], CultureInfo.InvariantCulture),
            ProcessCpuSeconds(_process.Id), long.Parse(v[5], CultureInfo.InvariantCulture), int.Parse(v[6], CultureInfo.InvariantCulture),
            double.Parse(v[7], CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) _process.Kill();
        _process.Dispose();
    }

    /// <summary>The child's side: a room server on loopback until the bench closes its input.</summary>
    public static int Serve(IReadOnlyList<string> args)
    {
        int maxConnections = int.Parse(args[0], CultureInfo.InvariantCulture), maxRooms = int.Parse(args[1], CultureInfo.InvariantCulture);
        using var server = new RoomServer(new RoomServerOptions
        {
            Transport = new TransportOptions { MaxConnections = maxConnections, BindAddress = IPAddress.Loopback },
            NetworkShards = int.Parse(args[2], CultureInfo.InvariantCulture),
            Log = line => Console.Error.WriteLine(line),
            MaxRooms = maxRooms,
        }).Start();
        Console.WriteLine($"{ReadyWord} {server.Port}");
        while (Console.ReadLine() == StatsRequest)
        {
            var s = server.GetStats();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{s.MessagesIn} {s.MessagesOut} {s.SocketBytesIn} {s.SocketBytesOut} {s.Dropped} {GC.GetTotalAllocatedBytes()} {GC.CollectionCount(0)} {GC.GetTotalPauseDuration().TotalMilliseconds}"));
        }
        return 0;
    }

    /// <summary>User and system time of every thread of a process, from the kernel.</summary>
    private static double ProcessCpuSeconds(int pid)
    {
        const double ticksPerSecond = 100; // USER_HZ on Linux
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / ticksPerSecond;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
