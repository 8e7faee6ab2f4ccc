/*
 * Starts the dedicated host with its metrics listener on and reads the health, readiness and
 * metrics pages over HTTP. MetricsAddress learns the listener's address from the host's output,
 * and ScrapeAsync turns the metrics text into a dictionary keyed by name and labels. The match
 * test takes a scrape as a baseline and compares later scrapes with it, so traffic from connecting
 * and joining is not mistaken for the events it raises. The other test gives the host an
 * unreachable directory and expects health and readiness to differ.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;
using VORN.Tests.Support;

namespace VORN.Net.Tests.Hosting;

/// <summary>The dedicated host's operator endpoints, read as Prometheus and a load balancer read them while a match runs.</summary>
public sealed partial class MetricsEndpointTests
{
    private const int PatienceMs = 60_000;
    /// <summary>
    /// Shared by the tests. Its limit for one request is half of PatienceMs, so a hanging request
    /// fails by itself before the poll's time is up.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    [Fact]
    public async Task TheMetricsShowTheClientsTheRoomAndTheMessagesMovingDuringAMatch()
    {
        int port = HostProcess.FreeUdpPort();
        // Port 0 lets the system choose the metrics port, so the real address has to be read back
        // from the output.
        using var host = HostProcess.Start("--port", $"{port}", "--chat-port", "0", "--bind", "127.0.0.1", "--metrics", "127.0.0.1:0");
        var metrics = MetricsAddress(host);
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(new Uri(metrics, "/health"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(new Uri(metrics, "/ready"))).StatusCode);
        var idle = await ScrapeAsync(metrics);
        // The key is the sample's text as served, so label names, quotes and braces must match
        // exactly.
        Assert.Equal(0, idle["vorn_connected_clients{server=\"room\"}"]);
        Assert.Equal(0, idle["vorn_room_rooms"]);

        var server = new IPEndPoint(IPAddress.Loopback, port);
        using var ann = new RoomClient(new RoomClientSettings { DefaultServer = server }) { NickName = "Ann" };
        using var bob = new RoomClient(new RoomClientSettings { DefaultServer = server }) { NickName = "Bob" };
        void Service() { ann.Service(); bob.Service(); }
        Assert.True(ann.Connect() && bob.Connect());
        Poll.Until(() => ann.State == ClientState.Connected && bob.State == ClientState.Connected, "both connected", Service, PatienceMs);
        Assert.True(ann.CreateRoom("arena", new RoomOptions()));
        Poll.Until(() => ann.InRoom, "Ann in the arena", Service, PatienceMs);
        Assert.True(bob.JoinRoom("arena"));
        Poll.Until(() => bob.InRoom, "Bob in the arena", Service, PatienceMs);

        // Taken once both players are seated, so handshakes and joins are already in the baseline.
        var before = await ScrapeAsync(metrics);
        Assert.Equal(2, before["vorn_connected_clients{server=\"room\"}"]);
        Assert.Equal(1, before["vorn_room_rooms"]);
        Assert.Equal(2, before["vorn_room_players_in_rooms"]);

        for (int shot = 0; shot < 20; shot++) Assert.True(ann.RaiseEvent(1, shot));
        var during = before;
        // Each round services both clients before scraping, so queued events keep moving. The
        // scrape is kept in during, and the assertions below then look at the same numbers that
        // ended the wait.
        await PollAsync(async () =>
        {
            Service();
            during = await ScrapeAsync(metrics);
            return during["vorn_room_relay_seconds_count"] >= before["vorn_room_relay_seconds_count"] + 20;
        }, () => $"relays counted {during["vorn_room_relay_seconds_count"]}, before {before["vorn_room_relay_seconds_count"]}");
        // At least 20 more, not exactly 20, because other messages may pass on the same
        // connections meanwhile.
        Assert.True(during["vorn_messages_received_total{server=\"room\"}"] >= before["vorn_messages_received_total{server=\"room\"}"] + 20);
        Assert.True(during["vorn_messages_sent_total{server=\"room\"}"] >= before["vorn_messages_sent_total{server=\"room\"}"] + 20);
        Assert.True(during["vorn_room_relay_seconds_sum"] > before["vorn_room_relay_seconds_sum"]);

        // The metrics listener leaves the signals to the host, which stops on them.
        Assert.Equal(0, host.Terminate());
    }

    [Fact]
    public async Task AServerThatCannotReachItsDirectoryAnswersHealthyButNotReady()
    {
        int port = HostProcess.FreeUdpPort();
        // Nothing listens on port 1.
        using var host = HostProcess.Start("--port", $"{port}", "--chat-port", "0", "--bind", "127.0.0.1", "--metrics", "127.0.0.1:0",
            "--region", "eu", "--redis", "127.0.0.1:1", "--public-address", $"127.0.0.1:{port}");
        var metrics = MetricsAddress(host);
        // Readiness is asked only after the failed registration has been reported, so the answer
        // reflects a directory known to be out of reach.
        host.WaitForOutput("directory: cannot register this server");
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(new Uri(metrics, "/health"))).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Http.GetAsync(new Uri(metrics, "/ready"))).StatusCode);
        Assert.Equal(0, host.Terminate());
    }

    private static Uri MetricsAddress(HostProcess host)
    {
        host.WaitForOutput("metrics at ");
        var line = host.Output.Split('\n').First(l => l.StartsWith("metrics at ", StringComparison.Ordinal));
        // Trim drops the carriage return that splitting on a newline leaves behind on Windows.
        return new Uri(line["metrics at ".Length..].Trim());
    }

    /// <summary>Every sample of the text format by its name and labels, as Prometheus stores it.</summary>
    private static async Task<IReadOnlyDictionary<string, double>> ScrapeAsync(Uri metrics)
    {
        string text = await Http.GetStringAsync(metrics);
        var samples = new Dictionary<string, double>();
        // Lines that do not match, such as the # comment lines of the format, are passed over. A
        // repeated key would keep its last value. The invariant culture keeps the point as decimal
        // separator on any machine.
        foreach (Match sample in Sample().Matches(text))
            samples[sample.Groups["key"].Value] = double.Parse(sample.Groups["value"].Value, CultureInfo.InvariantCulture);
        return samples;
    }

    /// <summary>
    /// Multiline makes the anchors work on each line. From vorn_connected_clients{server="room"} 2
    /// the key is everything before the space, labels included, and the value is 2. Names may hold
    /// only lower-case letters and underscores.
    /// </summary>
    [GeneratedRegex(@"^(?<key>[a-z_]+(\{[^}]*\})?) (?<value>\S+)$", RegexOptions.Multiline)]
    private static partial Regex Sample();

    /// <summary>
    /// For conditions that must be awaited, such as a scrape. The condition is tried at least once,
    /// time is checked only after it fails, and progress is called only for the failure message.
    /// </summary>
    private static async Task PollAsync(Func<Task<bool>> condition, Func<string> progress)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!await condition())
        {
            if (watch.ElapsedMilliseconds > PatienceMs) Assert.Fail($"timed out after {PatienceMs} ms ({progress()})");
            await Task.Delay(50);
        }
    }
}
