using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using VORN.Net.Protocol;

namespace VORN.Net.Transport;

/// <summary>Settings of the UDP endpoint shared by the room server and the chat server.</summary>
public sealed record TransportOptions
{
    public int MaxConnections { get; init; } = 4000;
    public int DisconnectTimeoutMs { get; init; } = 5000;
    public GuardLimits Guard { get; init; } = new();
    public IPAddress BindAddress { get; init; } = IPAddress.Any;
    /// <summary>Checks the user ids clients state; null believes them (see <see cref="TicketGate"/>).</summary>
    public NetworkTickets? Tickets { get; init; }
}

/// <summary>
/// The server side of the LiteNetLib endpoint, run by two threads of its own. One receives, hands each event to the
/// handler and runs the timers, waiting on the socket when a pass found nothing to do; the other flushes what the
/// handlers sent, woken at the end of every pass that sent something. On one thread a busy server spent most of its
/// time sending and queued what arrived meanwhile; split, the two overlap.
/// </summary>
public sealed class ServerTransport : IDisposable
{
    public static readonly TimeSpan TickInterval = TimeSpan.FromMilliseconds(50);

    private readonly IServerHandler _handler;
    private readonly TransportOptions _options;
    private readonly TicketGate _tickets;
    private readonly NetManager _net;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private readonly WireWriter _causeWriter = new(4);
    private static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(1);
    private Thread? _loop;
    private Thread? _sender;
    private readonly ManualResetEventSlim _sendsPending = new(false, spinCount: 50);
    private volatile bool _running;
    private int _eventsThisPass;
    private bool _sentThisPass;
    private long _messagesIn, _messagesOut, _bytesIn, _bytesOut, _dropped;

    public ServerTransport(IServerHandler handler, TransportOptions options, Action<string>? log = null)
    {
        _handler = handler;
        _options = options;
        _tickets = new TicketGate(options.Tickets);
        _log = log ?? (_ => { });
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += _ => { };
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkErrorEvent += (endPoint, error) => _log($"socket error {error} from {endPoint}");
        _net = new NetManager(listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            IPv6Enabled = false,
            EnableStatistics = true,
            // A pass reads at most this many datagrams before it flushes, so a flood faster than the loop cannot
            // hold back the sends, acknowledgements and pings that keep everyone else connected.
            MaxPacketPerManualReceive = 1024,
        };
    }

    public int Port => _net.LocalPort;

    /// <summary>The address clients should use; a server bound to every interface answers on loopback too.</summary>
    public IPEndPoint EndPoint =>
        new(_options.BindAddress.Equals(IPAddress.Any) ? IPAddress.Loopback : _options.BindAddress, Port);
    public bool IsRunning => _running;
    public long MessagesIn => Interlocked.Read(ref _messagesIn);
    public long MessagesOut => Interlocked.Read(ref _messagesOut);
    public long BytesIn => Interlocked.Read(ref _bytesIn);
    public long BytesOut => Interlocked.Read(ref _bytesOut);
    public long DroppedMessages => Interlocked.Read(ref _dropped);
    public int ConnectionCount => _net.ConnectedPeersCount;
    /// <summary>Bytes through the socket, transport headers, acknowledgements and resends included.</summary>
    public long SocketBytesIn => _net.Statistics.BytesReceived;
    public long SocketBytesOut => _net.Statistics.BytesSent;

    public void Start(int port)
    {
        if (!_net.StartInManualMode(_options.BindAddress, IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        _running = true;
        _loop = new Thread(RunLoop) { IsBackground = true, Name = "vorn-server-net" };
        _sender = new Thread(RunSender) { IsBackground = true, Name = "vorn-server-send" };
        _loop.Start();
        _sender.Start();
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _loop?.Join();
        _sendsPending.Set();
        _sender?.Join();
        lock (_gate)
        {
            _causeWriter.Clear();
            _causeWriter.WriteByte((byte)DisconnectCause.ServerShutdown);
            _net.DisconnectAll(_causeWriter.Buffer, 0, _causeWriter.Length);
            _net.ManualUpdate(0);
        }
        _net.Stop();
    }

    public void Dispose()
    {
        Stop();
        _sendsPending.Dispose();
    }

    /// <summary>Runs an action under the transport's lock (for callers outside the network threads, such as statistics).</summary>
    public T Read<T>(Func<T> read)
    {
        lock (_gate) return read();
    }

    internal void MarkSent(int bytes)
    {
        _sentThisPass = true;
        _messagesOut++;
        _bytesOut += bytes;
    }

    internal void Close(Connection connection, DisconnectCause cause)
    {
        if (!connection.IsOpen) return;
        connection.IsOpen = false;
        _causeWriter.Clear();
        _causeWriter.WriteByte((byte)cause);
        _net.DisconnectPeer(connection.Peer, _causeWriter.Buffer, 0, _causeWriter.Length);
        Guarded("closing", connection, () => _handler.OnDisconnected(connection, cause));
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        _eventsThisPass++;
        var cause = Evaluate(request, out var handshake);
        if (cause != DisconnectCause.None)
        {
            request.Reject([(byte)cause]);
            return;
        }
        var peer = request.Accept();
        var connection = new Connection(peer, this, _options.Guard);
        peer.Tag = connection;
        Guarded("admitting", connection, () => _handler.OnConnected(connection, handshake!));
    }

    private DisconnectCause Evaluate(ConnectionRequest request, out Handshake? handshake)
    {
        handshake = null;
        if (!_running) return DisconnectCause.ServerShutdown;
        if (_net.ConnectedPeersCount >= _options.MaxConnections) return DisconnectCause.ServerFull;
        var data = request.Data.GetRemainingBytesSpan();
        if (data.Length > 1024) return DisconnectCause.Refused;
        var stated = Handshake.TryRead(data, out bool versionMismatch);
        if (versionMismatch) return DisconnectCause.VersionMismatch;
        if (stated is null) return DisconnectCause.Refused;
        handshake = _tickets.Admit(stated, out var refusal);
        return handshake is null ? refusal : _handler.Admit(handshake);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        _eventsThisPass++;
        if (peer.Tag is not Connection { IsOpen: true } connection) return;
        var data = reader.GetRemainingBytesSpan();
        _messagesIn++;
        _bytesIn += data.Length;
        var verdict = connection.Guard.Admit(data.Length);
        if (verdict == ConnectionGuard.Verdict.Accept && !Dispatch(connection, data, method))
            verdict = connection.Guard.ReportMalformed();
        if (verdict == ConnectionGuard.Verdict.Drop) _dropped++;
        if (verdict == ConnectionGuard.Verdict.Disconnect)
        {
            _log($"closing connection {connection.Id}: too much malformed or excess input");
            Close(connection, DisconnectCause.ProtocolViolation);
        }
    }

    private bool Dispatch(Connection connection, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        try
        {
            return _handler.OnMessage(connection, data, DeliveryMapping.FromLiteNet(method));
        }
        catch (WireFormatException)
        {
            return false;
        }
        catch (Exception ex)
        {
            // A fault in one handler must not take the network thread, and with it every other room, down.
            _log($"message from connection {connection.Id} failed: {ex}");
            return false;
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _eventsThisPass++;
        if (peer.Tag is not Connection connection || !connection.IsOpen) return;
        connection.IsOpen = false;
        var cause = info.Reason == DisconnectReason.Timeout ? DisconnectCause.Timeout : DisconnectCause.ClientRequest;
        Guarded("closing", connection, () => _handler.OnDisconnected(connection, cause));
    }

    /// <summary>A fault in one connection's handling must not take the network thread, and with it every other room, down.</summary>
    private void Guarded(string what, Connection connection, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            _log($"{what} connection {connection.Id} failed: {ex}");
        }
    }

    /// <summary>Receives and handles: every event, and the timers, one pass at a time under the lock.</summary>
    private void RunLoop()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var waiter = new SocketWaiter(_net);
        if (!waiter.CanWaitOnSocket) _log("cannot wait on the transport's socket; idle passes sleep instead");
        double lastTick = 0;
        while (_running)
        {
            lock (_gate)
            {
                _eventsThisPass = 0;
                _sentThisPass = false;
                _net.PollEvents();
                double now = clock.Elapsed.TotalMilliseconds;
                if (now - lastTick >= TickInterval.TotalMilliseconds)
                {
                    lastTick = now;
                    Tick();
                }
            }
            if (_sentThisPass) _sendsPending.Set();
            if (_eventsThisPass == 0) waiter.Wait(IdleWait);
        }
    }

    /// <summary>
    /// Runs the transport's update: sends what the handlers queued, acknowledges, resends and pings. Its own thread,
    /// woken as soon as a pass has queued something, so sending (most of a busy server's time, much of it in the
    /// kernel) overlaps with receiving and handling the next messages. The transport allows the two at once, as in
    /// its own threaded mode.
    /// </summary>
    private void RunSender()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double lastUpdate = 0;
        while (_running)
        {
            _sendsPending.Wait(IdleWait);
            _sendsPending.Reset();
            double now = clock.Elapsed.TotalMilliseconds;
            _net.ManualUpdate((float)(now - lastUpdate));
            lastUpdate = now;
        }
    }

    private void Tick()
    {
        try
        {
            _handler.OnTick();
        }
        catch (Exception ex)
        {
            _log($"timer tick failed: {ex}");
        }
    }
}
