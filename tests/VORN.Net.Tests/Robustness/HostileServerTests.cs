using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Transport;

namespace VORN.Net.Tests.Robustness;

/// <summary>A client must survive whatever a broken or hostile server sends, and keep working on what makes sense.</summary>
public class HostileServerTests
{
    /// <summary>A server that greets every client with the given messages, then with a proper welcome.</summary>
    private sealed class ScriptedServer(byte[][] greeting) : IServerHandler
    {
        public DisconnectCause Admit(Handshake handshake) => DisconnectCause.None;

        public void OnConnected(Connection connection, Handshake handshake)
        {
            foreach (var message in greeting) connection.Send(message, message.Length == 0 ? Delivery.Unreliable : Delivery.ReliableOrdered);
            var welcome = new WireWriter();
            welcome.WriteByte((byte)ServerOp.Welcome);
            welcome.WriteString("eu");
            welcome.WriteString("user-1");
            welcome.WriteDouble(12.5);
            connection.Send(welcome, Delivery.ReliableOrdered);
        }

        public bool OnMessage(Connection connection, ReadOnlySpan<byte> message, Delivery delivery) => true;
        public void OnDisconnected(Connection connection, DisconnectCause cause) { }
        public void OnTick() { }
    }

    /// <summary>A server whose handler fails on the first client it admits and when that client goes.</summary>
    private sealed class FaultyOnFirstServer : IServerHandler
    {
        private readonly ScriptedServer _inner = new([]);
        private int _admitted;

        public DisconnectCause Admit(Handshake handshake) => DisconnectCause.None;

        public void OnConnected(Connection connection, Handshake handshake)
        {
            if (++_admitted == 1) throw new InvalidOperationException("a fault in the handler");
            _inner.OnConnected(connection, handshake);
        }

        public bool OnMessage(Connection connection, ReadOnlySpan<byte> message, Delivery delivery) => true;
        public void OnDisconnected(Connection connection, DisconnectCause cause) => throw new InvalidOperationException("another fault");
        public void OnTick() { }
    }

    [Fact]
    public void A_fault_while_admitting_or_dropping_a_client_leaves_the_server_serving_the_next()
    {
        var logged = new List<string>();
        using var transport = new ServerTransport(new FaultyOnFirstServer(), new TransportOptions { BindAddress = System.Net.IPAddress.Loopback },
            log: line => { lock (logged) logged.Add(line); });
        transport.Start(0);
        using var first = new RoomClient(new RoomClientSettings { DefaultServer = transport.EndPoint, DisconnectTimeoutMs = 1500 }) { NickName = "Ann" };
        using var second = new RoomClient(new RoomClientSettings { DefaultServer = transport.EndPoint, DisconnectTimeoutMs = 1500 }) { NickName = "Bob" };
        first.Connect();
        Pump(() => transport.ConnectionCount == 1, first);
        first.Disconnect();
        Pump(() => first.State == ClientState.Disconnected && transport.ConnectionCount == 0, first);

        second.Connect();
        Pump(() => second.State == ClientState.Connected, second);
        Assert.True(transport.IsRunning);
        lock (logged) Assert.Equal(2, logged.Count(line => line.Contains("failed", StringComparison.Ordinal)));
    }

    private static void Pump(Func<bool> done, RoomClient client)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            client.Service();
            if (watch.ElapsedMilliseconds > 8000) Assert.Fail("timed out");
            Thread.Sleep(1);
        }
    }

    public static TheoryData<string, byte[], int> Greetings => new()
    {
        { "empty message", [], 1 },
        { "truncated welcome", [(byte)ServerOp.Welcome, 4, (byte)'e'], 1 },
        { "joined room with a huge player count", [(byte)ServerOp.JoinedRoom, 1, (byte)'r', 4, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 2, 0, 0xFF, 0xFF, 0xFF, 0x7F], 1 },
        { "room list cut short", [(byte)ServerOp.RoomList, 1, 2, 1, 5], 1 },
        { "unknown operation", [0xEE, 1, 2, 3], 0 },
        { "room message outside a room", [(byte)ServerOp.Rpc, 2, 0, 0], 0 },
    };

    [Theory]
    [MemberData(nameof(Greetings))]
    public void Garbage_from_the_server_is_dropped_and_the_client_carries_on(string what, byte[] garbage, int malformed)
    {
        using var transport = new ServerTransport(new ScriptedServer([garbage]), new TransportOptions { BindAddress = System.Net.IPAddress.Loopback });
        transport.Start(0);
        using var client = new RoomClient(new RoomClientSettings { DefaultServer = transport.EndPoint, DisconnectTimeoutMs = 1500 }) { NickName = "Ann" };

        Assert.True(client.Connect());
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (client.State != ClientState.Connected)
        {
            client.Service();
            if (watch.ElapsedMilliseconds > 8000) Assert.Fail($"{what}: the welcome after it never took effect (state {client.State}, malformed {client.MalformedMessages}, sent {transport.MessagesOut})");
            Thread.Sleep(1);
        }
        for (int i = 0; i < 100 && client.MalformedMessages < malformed; i++)
        {
            client.Service();
            Thread.Sleep(1);
        }
        Assert.Equal(malformed, client.MalformedMessages);
        Assert.Equal(("eu", "user-1"), (client.Region, client.UserId));
        Assert.False(client.InRoom);
    }
}
