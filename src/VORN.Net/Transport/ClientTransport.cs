using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using VORN.Net.Protocol;

namespace VORN.Net.Transport;

/// <summary>What a client built on <see cref="ClientTransport"/> is told; every call happens inside <see cref="ClientTransport.Service"/>.</summary>
internal interface IClientTransportHandler
{
    void OnTransportConnected();
    void OnTransportMessage(ReadOnlySpan<byte> message);
    /// <summary><paramref name="server"/> is what a server that refused a version mismatch expects, when it said.</summary>
    void OnTransportDisconnected(DisconnectCause cause, ServerVersions? server);
}

/// <summary>
/// The client side of the LiteNetLib endpoint. Nothing reaches the handler except from <see cref="Service"/>, so callers
/// see network input on the thread that services the client. In manual mode no threads are started at all, which lets
/// one process drive many clients.
/// </summary>
internal sealed class ClientTransport : IDisposable
{
    private readonly IClientTransportHandler _handler;
    private readonly bool _manualMode;
    private readonly NetManager _net;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastUpdateMs;
    private NetPeer? _peer;
    private SocketWaiter? _waiter;
    private bool _connectedReported;
    private ResendTiming _resends = new();

    public ClientTransport(IClientTransportHandler handler, bool manualMode, int disconnectTimeoutMs)
    {
        _handler = handler;
        _manualMode = manualMode;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (peer, reader, _, _) => OnReceive(peer, reader.GetRemainingBytesSpan());
        listener.PeerDisconnectedEvent += (_, info) => OnDisconnected(info);
        _net = new NetManager(listener)
        {
            AutoRecycle = true,
            UpdateTime = 1,
            DisconnectTimeout = disconnectTimeoutMs,
            IPv6Enabled = false,
        };
    }

    /// <summary>Connected and the server's challenge answered: the server counts this client from then on.</summary>
    public bool IsConnected => _connectedReported && _peer is { ConnectionState: ConnectionState.Connected };
    public bool IsActive => _peer is not null;
    public int RoundTripMs => _peer?.RoundTripTime ?? 0;
    /// <summary>A round trip measured above the transport, in milliseconds (0 for none); resends are timed from the
    /// lower of it and the transport's own reading.</summary>
    public int RoundTripHintMs { get; set; }

    /// <summary>Starts connecting; false, with nothing started, when the handshake cannot travel or no socket opens.</summary>
    public bool Connect(string host, int port, Handshake handshake)
    {
        if (_peer is not null) return false;
        var writer = new WireWriter(128) { CollectsErrors = true };
        handshake.Write(writer);
        if (writer.Error is not null) return false;
        try
        {
            var server = Resolve(host, port);
            if (!_net.IsRunning)
            {
                bool started = _manualMode ? _net.StartInManualMode(0) : _net.Start();
                if (!started) return false;
                _waiter = new SocketWaiter(_net);
            }
            _connectedReported = false;
            _resends = new ResendTiming();
            _peer = _net.Connect(server, writer.WrittenSpan.ToArray());
            return _peer is not null;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static IPEndPoint Resolve(string host, int port)
    {
        if (IPAddress.TryParse(host, out var address)) return new IPEndPoint(address, port);
        var resolved = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
                       ?? throw new SocketException((int)SocketError.HostNotFound);
        return new IPEndPoint(resolved, port);
    }

    /// <summary>Receives and raises what arrived.</summary>
    public void Service()
    {
        if (!_net.IsRunning) return;
        _net.PollEvents();
        if (_peer is not { } peer) return;
        int reading = peer.RoundTripTime;
        if (RoundTripHintMs > 0 && (reading <= 0 || RoundTripHintMs < reading)) reading = RoundTripHintMs;
        _resends.Update(reading, _clock.Elapsed.TotalMilliseconds, peer);
    }

    /// <summary>Sleeps until a datagram is waiting or the bound has passed; before the first connect, simply sleeps.</summary>
    public void WaitForInput(TimeSpan bound)
    {
        if (_waiter is null) Thread.Sleep(bound);
        else _waiter.Wait(bound);
    }

    /// <summary>In manual mode, runs the transport's update: sends what was queued, acknowledges, resends, pings.
    /// Threaded mode flushes on every send.</summary>
    public void Flush()
    {
        if (!_manualMode || !_net.IsRunning) return;
        double now = _clock.Elapsed.TotalMilliseconds;
        _net.ManualUpdate((float)(now - _lastUpdateMs));
        _lastUpdateMs = now;
    }

    public void Send(WireWriter message, Delivery delivery)
    {
        if (!_connectedReported || _peer is not { ConnectionState: ConnectionState.Connected } peer) return;
        peer.Send(message.Buffer, 0, message.Length, 0, delivery.ToLiteNet());
        if (!_manualMode) _net.TriggerUpdate();
    }

    /// <summary>Leaves politely: the server learns at once that the client asked to go.</summary>
    public void Disconnect()
    {
        if (_peer is null) return;
        _net.DisconnectPeer(_peer);
        Flush();
    }

    /// <summary>
    /// Leaves politely for a process about to end: tells the server, keeps the transport running until the server
    /// confirmed (the goodbye is resent if lost) or <paramref name="bound"/> passed, then stops. True when confirmed
    /// or when there was no connection to end.
    /// </summary>
    public bool Close(TimeSpan bound)
    {
        if (_peer is not { } peer)
        {
            _net.Stop(false);
            return true;
        }
        _net.DisconnectPeer(peer);
        var watch = Stopwatch.StartNew();
        while (peer.ConnectionState != ConnectionState.Disconnected && watch.Elapsed < bound)
        {
            Service();
            Flush();
            WaitForInput(TimeSpan.FromMilliseconds(5));
        }
        bool confirmed = peer.ConnectionState == ConnectionState.Disconnected;
        _peer = null;
        _net.Stop(false);
        return confirmed;
    }

    /// <summary>Vanishes without a word, as a crashed process or a pulled cable would; the server notices by timeout.</summary>
    public void Drop()
    {
        _peer = null;
        _net.Stop(false);
        _handler.OnTransportDisconnected(DisconnectCause.Timeout, null);
    }

    /// <summary>
    /// The server's first message is a challenge to echo; only then does it count this client, so the handler hears
    /// of the connection after the echo and everything it sends follows it.
    /// </summary>
    private void OnReceive(NetPeer peer, ReadOnlySpan<byte> message)
    {
        if (_connectedReported)
        {
            _handler.OnTransportMessage(message);
            return;
        }
        peer.Send(message, 0, DeliveryMethod.ReliableOrdered);
        if (!_manualMode) _net.TriggerUpdate();
        _connectedReported = true;
        _handler.OnTransportConnected();
    }

    private void OnDisconnected(DisconnectInfo info)
    {
        _peer = null;
        ServerVersions? server = null;
        var cause = info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequest,
            DisconnectReason.Timeout => _connectedReported ? DisconnectCause.Timeout : DisconnectCause.ServerUnreachable,
            DisconnectReason.ConnectionFailed => DisconnectCause.ServerUnreachable,
            DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose =>
                ConnectionRefusal.TryRead(info.AdditionalData is { } extra ? extra.GetRemainingBytesSpan() : default, out server),
            _ => DisconnectCause.ServerUnreachable,
        };
        _handler.OnTransportDisconnected(cause, server);
    }

    public void Dispose() => _net.Stop(false);
}
