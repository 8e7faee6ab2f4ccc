/*
 * Compares a client's estimate of the shared clock with the clock of a server in the same process,
 * then counts the client's stream ticks in a room. ServiceUntil waits for a state and ServiceFor
 * runs for a fixed time; both drive the client from this one thread. The clock is read before a
 * room is created, and each measurement follows a warm-up.
 */
using System.Diagnostics;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Server;
using VORN.Net.Transport;

namespace VORN.Bench;

/// <summary>
/// One client of a room server on loopback, serviced every millisecond as a game's frame loop would: how far its
/// estimate of the shared clock is from the server's clock, and how often it is asked for its stream values.
/// </summary>
public sealed class ClockBenchmark : IBenchmark
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(5);

    public string Name => "clock";

    public void Run(BenchReport report)
    {
        using var server = new RoomServer(new RoomServerOptions
        {
            ApplicationId = "bench",
            GameVersion = "1",
            Transport = new TransportOptions { BindAddress = System.Net.IPAddress.Loopback },
        }).Start();
        var ticks = new StreamTicks();
        using var client = new RoomClient(new RoomClientSettings { ApplicationId = "bench", GameVersion = "1", DefaultServer = server.EndPoint })
        {
            NickName = "bench",
        };
        // Added before connecting; the tick count is read only later, once the client is in a
        // room.
        client.AddCallbackTarget(ticks);
        client.Connect();
        ServiceUntil(client, () => client.State == ClientState.Connected);
        ServiceFor(client, WarmUp, () => { });

        // Outside a room the shared clock is the server's own.
        var errors = new List<double>();
        ServiceFor(client, Measured, () =>
        {
            // The server's clock is read on both sides of the client's, because time passes
            // between the calls.
            double before = server.Clock.Now, shared = client.ServerTime, after = server.Clock.Now;
            // An estimate between the two server readings counts as no error; outside them, the
            // error is the distance to the nearer one. With readings of 10.000 and 10.001 s, an
            // estimate of 10.003 s is off by 0.002 s, printed as 2 ms.
            errors.Add(shared < before ? before - shared : shared > after ? shared - after : 0);
        });
        // The percentiles and the maximum below are picked by position, so they rely on this
        // order.
        errors.Sort();
        report.Note($"{errors.Count} clock readings; ping {client.Ping} ms at the end");
        report.Figure("error_p50_ms", errors[errors.Count / 2] * 1000, "ms");
        // With 250 readings the index is 247.5 cut to 247; the factor 1000 turns seconds into
        // milliseconds.
        report.Figure("error_p99_ms", errors[(int)(errors.Count * 0.99)] * 1000, "ms");
        report.Figure("error_max_ms", errors[^1] * 1000, "ms");

        client.CreateRoom("clock", new RoomOptions());
        ServiceUntil(client, () => client.InRoom);
        ServiceFor(client, WarmUp, () => { });
        // Ticks from the warm-up are subtracted, and the rate uses the measured time, since the
        // last pass can overrun the span.
        int ticksBefore = ticks.Count;
        var watch = Stopwatch.StartNew();
        ServiceFor(client, Measured, () => { });
        report.Figure("stream_ticks_per_s", (ticks.Count - ticksBefore) / watch.Elapsed.TotalSeconds, "ticks/s");
    }

    /// <summary>
    /// Tests the condition before servicing, so it returns at once if the condition already holds,
    /// and gives up after 30 s.
    /// </summary>
    private static void ServiceUntil(RoomClient client, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the client did not get into a room on loopback");
            client.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs afterService straight after each Service call, so readings are taken from a client that
    /// has just been updated.
    /// </summary>
    private static void ServiceFor(RoomClient client, TimeSpan span, Action afterService)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < span)
        {
            client.Service();
            afterService();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The count only grows, so the ticks of a period are the difference between two readings.
    /// </summary>
    private sealed class StreamTicks : IRoomCallbacks
    {
        public int Count { get; private set; }
        public void OnStreamTick() => Count++;
    }
}
