using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using VORN.Net.Protocol;

namespace VORN.Net.Transport;

/// <summary>
/// One socket of the server's endpoint and the share of the clients the kernel hands it, run by two threads of its
/// own. One receives, hands each event to the handler and (on the first shard) runs the timers, waiting on the socket
/// when a pass found nothing to do; the other flushes what was queued for this shard's clients, woken as soon as any
/// shard's pass queued something for them. The shards share the port, so a client keeps its shard for its whole
/// connection and all its messages are handled in order on one thread.
/// </summary>
internal sealed class TransportShard
{
    private static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(1);
    private const int WakeSendersEvery = 64;
    private const double RetimeEveryMs = 100;

    private readonly ServerTransport _owner;
    private readonly NetManager _net;
    private readonly bool _runsTimers;
    private readonly ManualResetEventSlim _sendsPending = new(false, spinCount: 50);
    // Ends of connections that this shard's own thread carries out, so that a connection is only ever handled there:
    // closes asked for by handlers (a kick), and timeouts, which the sending thread's update finds.
    private readonly ConcurrentQueue<(Connection Connection, DisconnectCause Cause, bool TellPeer)> _ends = new();
    private readonly Outbox _outbox;
    private Thread? _loop;
    private Thread? _sender;
    private int _eventsThisPass;
    private volatile bool _threadsEnded;
    private int _sendQueued;
    private long _messagesIn, _bytesIn, _messagesOut, _bytesOut, _dropped;

    public TransportShard(ServerTransport owner, int index, bool reusePort)
    {
        _owner = owner;
        Index = index;
        _runsTimers = index == 0;
        _outbox = new Outbox(owner.Log);
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += _ => { };
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkErrorEvent += (endPoint, error) => owner.LogTraffic(endPoint, $"socket error {error} from {endPoint}");
        _net = new NetManager(listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = owner.Options.DisconnectTimeoutMs,
            IPv6Enabled = false,
            EnableStatistics = true,
            ReuseAddress = reusePort,
            // A pass reads at most this many datagrams before it flushes, so a flood faster than the loop cannot
            // hold back the sends, acknowledgements and pings that keep everyone else connected.
            MaxPacketPerManualReceive = 1024,
        };
    }

    public int Index { get; }
    public int Port => _net.LocalPort;
    public int ConnectionCount => _net.ConnectedPeersCount;
    public long MessagesIn => Interlocked.Read(ref _messagesIn);
    public long MessagesOut => Interlocked.Read(ref _messagesOut);
    public long BytesIn => Interlocked.Read(ref _bytesIn);
    public long BytesOut => Interlocked.Read(ref _bytesOut);
    public long Dropped => Interlocked.Read(ref _dropped);
    public long SocketBytesIn => _net.Statistics.BytesReceived;
    public long SocketBytesOut => _net.Statistics.BytesSent;

    public bool Bind(IPAddress address, int port) => _net.StartInManualMode(address, IPAddress.IPv6Any, port);

    public void Unbind() => _net.Stop();

    public void StartThreads()
    {
        _loop = new Thread(RunLoop) { IsBackground = true, Name = $"vorn-net-{Index}" };
        _sender = new Thread(RunSender) { IsBackground = true, Name = $"vorn-send-{Index}" };
        _loop.Start();
        _sender.Start();
    }

    /// <summary>Ends both threads; the caller has cleared the owner's running flag.</summary>
    public void JoinThreads()
    {
        _loop?.Join();
        _sendsPending.Set();
        _sender?.Join();
        _threadsEnded = true;
    }

    /// <summary>Tells every client of this shard that the server is going, then closes the socket.</summary>
    public void Shut()
    {
        _outbox.HandOver();
        byte[] cause = [(byte)DisconnectCause.ServerShutdown];
        _net.DisconnectAll(cause, 0, cause.Length);
        _net.ManualUpdate(0);
        _net.Stop();
        _sendsPending.Dispose();
    }

    /// <summary>
    /// Queues a message for one of this shard's clients, from whichever thread: the sending thread hands it to the
    /// transport. The transport's channels lose track of a packet queued by one thread while another runs their
    /// update (a reliable one then waits for the next message on its channel, which may never come), so only the
    /// sending thread ever touches them.
    /// </summary>
    public void Send(NetPeer peer, ReadOnlySpan<byte> message, DeliveryMethod method)
    {
        _outbox.Add(peer, message, method);
        Interlocked.Increment(ref _messagesOut);
        Interlocked.Add(ref _bytesOut, message.Length);
        if (Volatile.Read(ref _sendQueued) == 0) Volatile.Write(ref _sendQueued, 1);
    }

    /// <summary>Wakes the sending thread if anything was queued for this shard's clients since it last woke.</summary>
    public void WakeSenderIfQueued()
    {
        if (Volatile.Read(ref _sendQueued) != 0 && Interlocked.Exchange(ref _sendQueued, 0) != 0) _sendsPending.Set();
    }

    /// <summary>
    /// Closes a connection of this shard once the message being handled is done: a handler asks from inside its
    /// room's lock, and the close takes the lobby's, so it never runs inside the call. On this shard's own thread that
    /// is right after the message; from another shard's, at this shard's next pass.
    /// </summary>
    public void RequestClose(Connection connection, DisconnectCause cause) => _ends.Enqueue((connection, cause, true));

    private void CloseNow(Connection connection, DisconnectCause cause)
    {
        if (!connection.IsOpen) return;
        connection.IsOpen = false;
        byte[] data = [(byte)cause];
        _net.DisconnectPeer(connection.Peer, data);
        Guarded("closing", connection, () => _owner.Handler.OnDisconnected(connection, cause));
    }

    private void Disconnected(Connection connection, DisconnectCause cause)
    {
        if (!connection.IsOpen) return;
        connection.IsOpen = false;
        Guarded("closing", connection, () => _owner.Handler.OnDisconnected(connection, cause));
    }

    /// <summary>On this shard's receiving thread, or anywhere once the threads have stopped.</summary>
    private bool OnOwnThread => _threadsEnded || Thread.CurrentThread == _loop;

    private void OnConnectionRequest(ConnectionRequest request)
    {
        _eventsThisPass++;
        var cause = Evaluate(request, out var handshake);
        if (cause != DisconnectCause.None)
        {
            request.Reject(ConnectionRefusal.Write(cause, _owner.Handler.GameVersion));
            return;
        }
        var peer = request.Accept();
        var connection = new Connection(peer, this, _owner.Options.Guard, _owner.NextConnectionId());
        peer.Tag = connection;
        connection.Challenge(handshake!);
    }

    private DisconnectCause Evaluate(ConnectionRequest request, out Handshake? handshake)
    {
        handshake = null;
        if (!_owner.IsRunning) return DisconnectCause.ServerShutdown;
        if (_owner.ConnectionCount >= _owner.Options.MaxConnections) return DisconnectCause.ServerFull;
        var data = request.Data.GetRemainingBytesSpan();
        if (data.Length > 1024) return DisconnectCause.Refused;
        var stated = Handshake.TryRead(data, out bool versionMismatch);
        if (versionMismatch) return DisconnectCause.VersionMismatch;
        if (stated is null) return DisconnectCause.Refused;
        handshake = _owner.Tickets.Admit(stated, out var refusal);
        return handshake is null ? refusal : _owner.Handler.Admit(handshake);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        // A long pass (the backlog after a collection's pause) lets the senders start before it ends.
        if (++_eventsThisPass % WakeSendersEvery == 0) _owner.WakeSenders();
        if (peer.Tag is not Connection { IsOpen: true } connection) return;
        var data = reader.GetRemainingBytesSpan();
        if (!connection.IsAnswered)
        {
            // Until the echo nothing counts: a client sends nothing else before it, a replay nothing but the past.
            if (connection.Answer(data) is { } handshake) Guarded("admitting", connection, () => _owner.Handler.OnConnected(connection, handshake));
            return;
        }
        _messagesIn++;
        _bytesIn += data.Length;
        var verdict = connection.Guard.Admit(data.Length);
        if (verdict == ConnectionGuard.Verdict.Accept && !Dispatch(connection, data, method))
            verdict = connection.Guard.ReportMalformed();
        if (verdict is ConnectionGuard.Verdict.Drop or ConnectionGuard.Verdict.RateLimited) _dropped++;
        if (verdict == ConnectionGuard.Verdict.RateLimited) AnswerRateLimited(connection, data);
        if (verdict == ConnectionGuard.Verdict.Disconnect)
        {
            _owner.LogTraffic(connection.Peer, $"closing connection {connection.Id}: too much malformed or excess input");
            CloseNow(connection, DisconnectCause.ProtocolViolation);
        }
        RunQueuedCloses();
    }

    private bool Dispatch(Connection connection, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        try
        {
            return _owner.Handler.OnMessage(connection, data, DeliveryMapping.FromLiteNet(method));
        }
        catch (WireFormatException)
        {
            return false;
        }
        catch (Exception ex)
        {
            // A fault in one handler must not take the network thread, and with it every other room, down.
            _owner.LogTraffic(connection.Peer, $"message from connection {connection.Id} failed: {ex}");
            return false;
        }
    }

    private void AnswerRateLimited(Connection connection, ReadOnlySpan<byte> data)
    {
        try
        {
            _owner.Handler.OnRateLimited(connection, data);
        }
        catch (Exception ex)
        {
            _owner.LogTraffic(connection.Peer, $"answering the dropped message of connection {connection.Id} failed: {ex}");
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Connection connection) return;
        var cause = info.Reason == DisconnectReason.Timeout ? DisconnectCause.Timeout : DisconnectCause.ClientRequest;
        if (!OnOwnThread)
        {
            _ends.Enqueue((connection, cause, false));
            return;
        }
        _eventsThisPass++;
        Disconnected(connection, cause);
    }

    private void RunQueuedCloses()
    {
        while (_ends.TryDequeue(out var end))
        {
            if (end.TellPeer) CloseNow(end.Connection, end.Cause);
            else Disconnected(end.Connection, end.Cause);
        }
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
            _owner.Log($"{what} connection {connection.Id} failed: {ex}");
        }
    }

    /// <summary>Receives and handles: every event, and on the first shard the timers, one pass at a time.</summary>
    private void RunLoop()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var waiter = new SocketWaiter(_net);
        if (!waiter.CanWaitOnSocket) _owner.Log("cannot wait on the transport's socket; idle passes sleep instead");
        double lastTick = 0;
        while (_owner.IsRunning)
        {
            _eventsThisPass = 0;
            RunQueuedCloses();
            _net.PollEvents();
            if (_runsTimers)
            {
                double now = clock.Elapsed.TotalMilliseconds;
                if (now - lastTick >= ServerTransport.TickInterval.TotalMilliseconds)
                {
                    lastTick = now;
                    Tick();
                }
            }
            _owner.WakeSenders();
            if (_eventsThisPass == 0) waiter.Wait(IdleWait);
        }
    }

    /// <summary>
    /// Hands the transport what was queued for this shard's clients and runs its update: sends, acknowledges, resends
    /// and pings. Its own thread, woken as soon as a pass has queued something, so sending (most of a busy server's
    /// time, much of it in the kernel) overlaps with receiving and handling the next messages. The transport allows
    /// its update beside its receiving, as in its own threaded mode.
    /// </summary>
    private void RunSender()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double lastUpdate = 0, lastRetime = 0;
        while (_owner.IsRunning)
        {
            _sendsPending.Wait(IdleWait);
            _sendsPending.Reset();
            double now = clock.Elapsed.TotalMilliseconds;
            _outbox.HandOver();
            _net.ManualUpdate((float)(now - lastUpdate));
            lastUpdate = now;
            if (now - lastRetime >= RetimeEveryMs)
            {
                lastRetime = now;
                RetimeResends(now);
            }
        }
    }

    private void RetimeResends(double nowMs)
    {
        foreach (var peer in _net)
        {
            if (peer.Tag is Connection connection) connection.Resends.Update(peer, nowMs);
        }
    }

    private void Tick()
    {
        try
        {
            _owner.Handler.OnTick();
            _owner.FlushTrafficLog();
        }
        catch (Exception ex)
        {
            _owner.Log($"timer tick failed: {ex}");
        }
    }
}
