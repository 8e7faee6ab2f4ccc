using System.Diagnostics;

namespace VORN.Net.Server;

/// <summary>The server's monotonic clock in seconds since it started; rooms count their own time from their creation.</summary>
public sealed class ServerClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
