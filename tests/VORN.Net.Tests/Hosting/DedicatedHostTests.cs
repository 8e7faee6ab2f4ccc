/*
 * Runs the dedicated host as a child process through HostProcess and judges it by its exit code,
 * its error text, its output lines and the way real clients are answered. The option tests wait
 * for the process to end; the others wait for a listening line before any client connects, because
 * a client started earlier could find no server. Clients move forward through their Service calls,
 * which Until passes to the poll together with the condition. Each test starts its own host and,
 * where it needs to reach a server, asks for a free port.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using VORN.Net.Chat;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;
using VORN.Tests.Support;

namespace VORN.Net.Tests.Hosting;

/// <summary>The dedicated host as an operator starts it: a separate process, its options, its output and exit code.</summary>
public sealed class DedicatedHostTests
{
    /// <summary>
    /// Bounds both the wait for a process to exit and each poll in Until, so one value sets how
    /// long a stuck host can hold up a step.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The last argument of each row must be the text expected in the error output, because the
    /// test looks for args[^1]. A row therefore ends with the bad value, or with the option itself
    /// when its value is missing, as with --region.
    /// </summary>
    [Theory]
    [InlineData("--port", "seventy")]
    [InlineData("--port", "70000")]
    [InlineData("--colour", "red")]
    [InlineData("--max-connections", "0")]
    [InlineData("--shards", "0")]
    [InlineData("--shards", "two")]
    [InlineData("--region")]
    [InlineData("--ticket-key-file", "/nonexistent/vorn-ticket.key")]
    public void ABadOptionPrintsTheReasonAndExitsWithCode2(params string[] args)
    {
        using var host = HostProcess.Start(args);
        Assert.True(host.Process.WaitForExit(Patience), "the host did not exit");
        // The overload with a timeout may return before redirected output has been handled to its
        // end; the one without waits for that too, so Errors is complete when it is searched
        // below.
        host.Process.WaitForExit();
        Assert.Equal(2, host.Process.ExitCode);
        Assert.Contains(args[^1], host.Errors);
    }

    /// <summary>
    /// The first string of a row is the expected reason and the rest become the host's arguments
    /// through params. The reason is stated apart because these failures come from combinations of
    /// options, not from the last argument alone.
    /// </summary>
    [Theory]
    [InlineData("--redis needs --region", "--redis", "127.0.0.1:6379", "--public-address", "127.0.0.1:5055")]
    [InlineData("--redis needs --public-address", "--redis", "127.0.0.1:6379", "--region", "eu")]
    [InlineData("--public-address is only used with --redis", "--public-address", "127.0.0.1:5055")]
    [InlineData("bad option --public-address", "--public-address", "127.0.0.1")]
    [InlineData("bad option --directory-ttl", "--directory-ttl", "0")]
    [InlineData("bad option --redis", "--redis", "127.0.0.1:6379,nonsense=1")]
    public void DirectoryOptionsThatCannotWorkAreRefusedWithCode2(string reason, params string[] args)
    {
        using var host = HostProcess.Start(args);
        Assert.True(host.Process.WaitForExit(Patience), "the host did not exit");
        host.Process.WaitForExit();
        Assert.Equal(2, host.Process.ExitCode);
        Assert.Contains(reason, host.Errors);
    }

    [Fact]
    public void WithoutAKeyTheHostWarnsListensOnItsPortsAnswersItsRegionAndAcceptsTheDefaultClient()
    {
        int port = HostProcess.FreeUdpPort(), chatPort = HostProcess.FreeUdpPort();
        using var host = HostProcess.Start("--port", $"{port}", "--chat-port", $"{chatPort}", "--bind", "127.0.0.1", "--region", "eu");
        host.WaitForOutput($"chat server listening on 127.0.0.1:{chatPort}");
        // Checked without a wait of its own, so it relies on the room server's line being printed
        // before the chat line awaited above.
        Assert.Contains($"room server listening on 127.0.0.1:{port}", host.Output);
        host.WaitForOutput("room server: no ticket key is configured");

        var server = new IPEndPoint(IPAddress.Loopback, port);
        using var player = new RoomClient(new RoomClientSettings { GameVersion = ShippedGameVersion(), DefaultServer = server }) { NickName = "Ann" };
        using var stranger = new RoomClient(new RoomClientSettings { DefaultServer = server }) { NickName = "Bob" };
        using var chat = new ChatClient(new ChatClientSettings { Server = new IPEndPoint(IPAddress.Loopback, chatPort) });
        var refusal = new CauseRecorder();
        // Attached before connecting, so that the refusal cannot arrive while nobody records it.
        stranger.AddCallbackTarget(refusal);
        Assert.True(player.ConnectTo(server, "eu"));
        Assert.True(stranger.ConnectTo(server, "jp"));
        Assert.True(chat.Connect("Ann"));
        Until(() => player.State == ClientState.Connected && stranger.State == ClientState.Disconnected && chat.IsConnected,
            () => { player.Service(); stranger.Service(); chat.Service(); }, () => $"answers ({player.DisconnectMessage}) {host.Errors}");
        Assert.Equal("eu", player.Region);
        // Compares the whole list, so a second disconnect callback would fail the test as surely
        // as a wrong cause.
        Assert.Equal([DisconnectCause.InvalidRegion], refusal.Causes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TheHostRunsAsManyShardsAsAskedSaysSoAndServesPlayersInARoom(int shards)
    {
        int port = HostProcess.FreeUdpPort();
        using var host = HostProcess.Start("--port", $"{port}", "--chat-port", "0", "--bind", "127.0.0.1", "--shards", $"{shards}");
        // One shard gives "1 network shard on port" and three give "3 network shards on port", so
        // the plural is checked along with the count.
        host.WaitForOutput($"room server: {shards} network shard{(shards == 1 ? "" : "s")} on port {port}");

        var server = new IPEndPoint(IPAddress.Loopback, port);
        // ToArray matters: a lazy query would build new clients at each enumeration, and those
        // polled would not be those connected. Six players outnumber the largest shard count
        // tested, three.
        var players = Enumerable.Range(0, 6).Select(i => new RoomClient(new RoomClientSettings { DefaultServer = server }) { NickName = $"P{i}" }).ToArray();
        try
        {
            Assert.All(players, p => Assert.True(p.Connect()));
            Until(() => players.All(p => p.IsConnectedAndReady), () => Array.ForEach(players, p => p.Service()),
                () => $"connected: {string.Join(", ", players.Select(p => p.State))} {host.Errors}");
            players[0].CreateRoom("shared", new RoomOptions { MaxPlayers = 8 });
            // The others join by name, so the room must exist before they ask for it.
            Until(() => players[0].InRoom, () => Array.ForEach(players, p => p.Service()), () => $"room made {host.Errors}");
            foreach (var player in players.Skip(1)) player.JoinRoom("shared");
            // Being in the room is not enough: each client must also count all six players, which
            // shows that news of every join reached every client.
            Until(() => players.All(p => p.InRoom && p.CurrentRoom!.PlayerCount == players.Length), () => Array.ForEach(players, p => p.Service()),
                () => $"seated: {string.Join(", ", players.Select(p => p.CurrentRoom?.PlayerCount))} {host.Errors}");
        }
        finally
        {
            Array.ForEach(players, p => p.Dispose());
        }
    }

    [Fact]
    public void WithAKeyFileTheHostBelievesOnlyTicketedUserIds()
    {
        string keyFile = Path.Combine(Path.GetTempPath(), $"vorn-ticket-{Guid.NewGuid():N}.key");
        string key = NetworkTickets.NewKey();
        // Written before the host starts, since the host is given only the path.
        File.WriteAllText(keyFile, key);
        try
        {
            int port = HostProcess.FreeUdpPort();
            using var host = HostProcess.Start("--port", $"{port}", "--chat-port", "0", "--ticket-key-file", keyFile);
            host.WaitForOutput("chat server listening on");

            var server = new IPEndPoint(IPAddress.Loopback, port);
            // Unix seconds, ten minutes ahead, which is well past the one-minute patience, so the
            // ticket cannot expire during the test.
            long expiry = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 600;
            string ticket = NetworkTickets.Create(key, out _)!.Issue("Ann", expiry);
            // Well formed and issued for the very user id that its client claims; only the key
            // differs, so the refusal must come from the key.
            string forged = NetworkTickets.Create(NetworkTickets.NewKey(), out _)!.Issue("Bob", expiry);
            using var ann = new RoomClient(new RoomClientSettings { DefaultServer = server }) { NickName = "Ann", UserId = "Ann", Ticket = ticket };
            using var bob = new RoomClient(new RoomClientSettings { DefaultServer = server }) { NickName = "Bob", UserId = "Bob", Ticket = forged };
            var refusal = new CauseRecorder();
            bob.AddCallbackTarget(refusal);
            Assert.True(ann.Connect() && bob.Connect());
            Until(() => ann.State == ClientState.Connected && bob.State == ClientState.Disconnected,
                () => { ann.Service(); bob.Service(); }, () => $"answers {host.Errors}");
            Assert.Equal("Ann", ann.UserId);
            Assert.Equal([DisconnectCause.TicketRefused], refusal.Causes);
            // Logged, if at all, before the servers listened, long before the answers above.
            Assert.DoesNotContain("no ticket key is configured", host.Errors);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before the key file is
            // deleted.
            File.Delete(keyFile);
        }
    }

    /// <summary>The version the game client states: its registry asset as shipped.</summary>
    private static string ShippedGameVersion()
    {
        // Climbs from the test binaries towards the root until a folder holds the settings file;
        // at the root Parent is null, and the assertion after the loop reports that.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "content", "settings", "GameData.json"))) folder = folder.Parent;
        Assert.NotNull(folder);
        // The JSON parser rejects comments and trailing commas by default, so both are allowed
        // explicitly for this file.
        using var data = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder.FullName, "content", "settings", "GameData.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return data.RootElement.GetProperty("GameVersion").GetString()!;
    }

    /// <summary>
    /// The description is a function, so that the client states and host errors in it are read when
    /// it is called, not when the wait begins.
    /// </summary>
    private static void Until(Func<bool> condition, Action service, Func<string> what) =>
        Poll.Until(condition, "", service, (int)Patience.TotalMilliseconds, what);

    /// <summary>
    /// Handles only the disconnect callback; the interface supplies defaults for whatever else it
    /// declares.
    /// </summary>
    private sealed class CauseRecorder : IRoomCallbacks
    {
        public List<DisconnectCause> Causes { get; } = [];
        public void OnDisconnected(DisconnectCause cause) => Causes.Add(cause);
    }
}
