using VORN.Net.Chat;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Transport;
using VORN.Tests.Support;

namespace VORN.Net.Tests.Robustness;

/// <summary>A client must survive whatever a broken or hostile server sends, and keep working on what makes sense.</summary>
public class HostileServerTests
{
    /// <summary>
    /// A server that sends every client the given message and then a proper welcome (a room server's unless another
    /// is given), in order. An empty message cannot travel reliably, so it goes unreliable each time the client
    /// speaks, which a room client does from its welcome on.
    /// </summary>
    private sealed class ScriptedServer(byte[] garbage, Action<WireWriter>? writeWelcome = null) : IServerHandler
    {
        public DisconnectCause Admit(Handshake handshake) => DisconnectCause.None;

        public void OnConnected(Connection connection, Handshake handshake)
        {
            if (garbage.Length > 0) connection.Send(garbage, Delivery.ReliableOrdered);
            var welcome = new WireWriter();
            (writeWelcome ?? (w => new WelcomeNotice("eu", "user-1", 12.5).Write(w)))(welcome);
            connection.Send(welcome, Delivery.ReliableOrdered);
        }

        public bool OnMessage(Connection connection, ReadOnlySpan<byte> message, Delivery delivery)
        {
            if (garbage.Length == 0) connection.Send(garbage, Delivery.Unreliable);
            return true;
        }

        public void OnDisconnected(Connection connection, DisconnectCause cause) { }
        public void OnTick() { }
    }

    /// <summary>A server whose handler fails on the first client it admits and when that client goes.</summary>
    private sealed class FaultyOnFirstServer : IServerHandler
    {
        private readonly ScriptedServer _inner = new([(byte)ServerOp.Welcome]);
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
    public void AFaultWhileAdmittingOrDroppingAClientLeavesTheServerServingTheNext()
    {
        var logged = new List<string>();
        using var transport = new ServerTransport(new FaultyOnFirstServer(), new TransportOptions { BindAddress = System.Net.IPAddress.Loopback },
            log: line => { lock (logged) logged.Add(line); });
        transport.Start(0);
        using var first = new RoomClient(new RoomClientSettings { DefaultServer = transport.EndPoint, DisconnectTimeoutMs = 1500 }) { NickName = "Ann" };
        using var second = new RoomClient(new RoomClientSettings { DefaultServer = transport.EndPoint, DisconnectTimeoutMs = 1500 }) { NickName = "Bob" };
        // A retried connect request can be admitted again, so faults are counted by kind, not exactly.
        bool Logged(string kind)
        {
            lock (logged) return logged.Any(line => line.StartsWith(kind, StringComparison.Ordinal));
        }

        first.Connect();
        Pump(() => Logged("admitting"), first);
        first.Disconnect();
        Pump(() => first.State == ClientState.Disconnected && Logged("closing"), first);

        second.Connect();
        Pump(() => second.State == ClientState.Connected, second);
        Assert.True(transport.IsRunning);
        Assert.Equal(("eu", "user-1"), (second.Region, second.UserId));
    }

    private static void Pump(Func<bool> done, RoomClient client) => Poll.Until(done, "the client's answer", client.Service);

    public static TheoryData<string, byte[], bool> Greetings => new()
    {
        { "empty message", [], true },
        { "truncated welcome", [(byte)ServerOp.Welcome, 4, (byte)'e'], true },
        { "joined room with a huge player count", [(byte)ServerOp.JoinedRoom, 1, (byte)'r', 4, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 2, 0, 0xFF, 0xFF, 0xFF, 0x7F], true },
        { "room list cut short", [(byte)ServerOp.RoomList, 1, 2, 1, 5], true },
        { "unknown operation", [0xEE, 1, 2, 3], false },
        { "room message outside a room", [(byte)ServerOp.Rpc, 2, 0, 0], false },
    };

    [Theory]
    [MemberData(nameof(Greetings))]
    public void GarbageFromTheServerIsDroppedAndTheClientCarriesOn(string what, byte[] garbage, bool malformed)
    {
        using var transport = new ServerTransport(new ScriptedServer(garbage), new TransportOptions { BindAddress = System.Net.IPAddress.Loopback });
        transport.Start(0);
        using var client = new RoomClient(new RoomClientSettings { DefaultServer = transport.EndPoint, DisconnectTimeoutMs = 1500 }) { NickName = "Ann" };

        Assert.True(client.Connect());
        Pump(() => client.State == ClientState.Connected, client);
        // A reliable message came before the welcome, so it has been handled by now; the empty one comes after.
        if (malformed) Pump(() => client.MalformedMessages > 0, client);
        Assert.Equal(malformed, client.MalformedMessages > 0);
        Assert.Equal(("eu", "user-1"), (client.Region, client.UserId));
        Assert.False(client.InRoom);
        Assert.True(client.IsConnected, what);
    }

    public static TheoryData<string, byte[]> ChatGarbage => new()
    {
        { "empty message", [] },
        { "truncated welcome", [(byte)ChatServerOp.Welcome, 4, (byte)'u'] },
        { "messages with a huge line count", [(byte)ChatServerOp.Messages, 1, (byte)'g', 0xFF, 0xFF, 0xFF, 0x7F] },
    };

    [Theory]
    [MemberData(nameof(ChatGarbage))]
    public void GarbageFromAChatServerIsDroppedAndTheChatClientCarriesOn(string what, byte[] garbage)
    {
        using var transport = new ServerTransport(new ScriptedServer(garbage, w => new ChatWelcomeNotice("user-1").Write(w)),
            new TransportOptions { BindAddress = System.Net.IPAddress.Loopback });
        transport.Start(0);
        using var client = new ChatClient(new ChatClientSettings { Server = transport.EndPoint, DisconnectTimeoutMs = 1500 });

        Assert.True(client.Connect("user-1"));
        Poll.Until(() => client.IsConnected, "the chat welcome", client.Service);
        // The empty message comes as the answer to this request.
        Assert.True(client.Subscribe(["general"]));
        Poll.Until(() => client.MalformedMessages > 0, what, client.Service);
        Assert.True(client.IsConnected, what);
        Assert.Equal("user-1", client.UserId);
    }
}
