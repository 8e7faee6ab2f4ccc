using System.Net;
using System.Net.Sockets;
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
/// The server side of the LiteNetLib endpoint: one or more shards, each a socket on the same port with a receiving
/// and a sending thread of its own. With several, the kernel spreads the clients over the sockets by their address,
/// so a client stays on one shard while its messages to others are queued on theirs; a busy server then receives,
/// handles and sends on several cores instead of one. A handler given more than one shard must take calls for
/// different connections at once (see <see cref="IServerHandler"/>).
/// </summary>
public sealed class ServerTransport : IDisposable
{
    public static readonly TimeSpan TickInterval = TimeSpan.FromMilliseconds(50);

    private readonly TransportShard[] _shards;
    private readonly Action<string> _log;
    private readonly LogLimiter _trafficLog;
    private volatile bool _running;
    private int _nextConnectionId;

    public ServerTransport(IServerHandler handler, TransportOptions options, Action<string>? log = null, int shards = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(shards, 1);
        Handler = handler;
        Options = options;
        Tickets = new TicketGate(options.Tickets);
        _log = log ?? (_ => { });
        _trafficLog = new LogLimiter(_log);
        _shards = Enumerable.Range(0, shards).Select(i => new TransportShard(this, i, reusePort: shards > 1)).ToArray();
    }

    internal IServerHandler Handler { get; }
    internal TransportOptions Options { get; }
    internal TicketGate Tickets { get; }
    public int Port => _shards[0].Port;

    /// <summary>The address clients should use; a server bound to every interface answers on loopback too.</summary>
    public IPEndPoint EndPoint =>
        new(Options.BindAddress.Equals(IPAddress.Any) ? IPAddress.Loopback : Options.BindAddress, Port);
    public bool IsRunning => _running;
    public long MessagesIn => _shards.Sum(s => s.MessagesIn);
    public long MessagesOut => _shards.Sum(s => s.MessagesOut);
    public long BytesIn => _shards.Sum(s => s.BytesIn);
    public long BytesOut => _shards.Sum(s => s.BytesOut);
    public long DroppedMessages => _shards.Sum(s => s.Dropped);
    public int ConnectionCount => _shards.Sum(s => s.ConnectionCount);
    /// <summary>Bytes through the sockets, transport headers, acknowledgements and resends included.</summary>
    public long SocketBytesIn => _shards.Sum(s => s.SocketBytesIn);
    public long SocketBytesOut => _shards.Sum(s => s.SocketBytesOut);

    public void Start(int port)
    {
        if (_shards.Length == 1)
        {
            if (!_shards[0].Bind(Options.BindAddress, port)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        else
        {
            BindShared(port);
        }
        _running = true;
        LibraryLog.Attach(this);
        foreach (var shard in _shards) shard.StartThreads();
    }

    /// <summary>
    /// Binds every shard to one port. Sockets that share a port would also share it with any other server that asks
    /// to, so the port is first claimed by a plain socket, which fails if anything holds it and, asked for any port,
    /// gets one nobody holds; a port taken in the moment between is given up and, when any port would do, another tried.
    /// </summary>
    private void BindShared(int port)
    {
        const int attempts = 8;
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            int claimed = ClaimFreePort(port);
            if (_shards.All(s => s.Bind(Options.BindAddress, claimed))) return;
            foreach (var shard in _shards) shard.Unbind();
            if (port != 0) break;
        }
        throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    private int ClaimFreePort(int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(Options.BindAddress, port));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        LibraryLog.Detach(this);
        foreach (var shard in _shards) shard.JoinThreads();
        foreach (var shard in _shards) shard.Shut();
    }

    public void Dispose() => Stop();

    internal void Log(string line) => _log(line);

    /// <summary>A line about refused or malformed traffic from <paramref name="source"/>, limited per source (see <see cref="LogLimiter"/>).</summary>
    internal void LogTraffic(string source, string line) => _trafficLog.Write(source, line);

    internal void LogTraffic(System.Net.IPEndPoint? from, string line) => LogTraffic(from?.Address.ToString() ?? "an unknown address", line);

    /// <summary>Says what the traffic log held back once its minute is over.</summary>
    internal void FlushTrafficLog() => _trafficLog.Flush();

    internal int NextConnectionId() => Interlocked.Increment(ref _nextConnectionId);

    /// <summary>Called at the end of every shard's pass: whatever it queued for any shard's clients leaves now.</summary>
    internal void WakeSenders()
    {
        foreach (var shard in _shards) shard.WakeSenderIfQueued();
    }
}
