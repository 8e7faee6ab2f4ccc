using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace VORN.Bench;

/// <summary>
/// A UDP relay on loopback between clients and a server that drops a share of the datagrams each way, at random:
/// the lossy network the reliable channel's resends are measured over. Each client gets a socket of its own towards
/// the server, so the server sees one address per client, as it would across a real network.
/// </summary>
internal sealed class NetLossyRelay : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly double _lossShare;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _towardsServer = new();
    private readonly List<Thread> _threads = [];
    private volatile bool _running = true;
    private long _forwarded, _dropped;

    public NetLossyRelay(IPEndPoint server, double lossShare)
    {
        _server = server;
        _lossShare = lossShare;
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _front.ReceiveTimeout = 100;
        Start(() => Pump(_front, from => Towards(from), "client"));
    }

    public IPEndPoint EndPoint => (IPEndPoint)_front.LocalEndPoint!;
    public long Forwarded => Interlocked.Read(ref _forwarded);
    public long Dropped => Interlocked.Read(ref _dropped);

    private void Start(Action loop)
    {
        var thread = new Thread(() => loop()) { IsBackground = true, Name = "net-lossy-relay" };
        lock (_threads) _threads.Add(thread);
        thread.Start();
    }

    /// <summary>The socket that carries one client's datagrams to the server, made with its answering thread on first use.</summary>
    private (Socket Socket, IPEndPoint To) Towards(IPEndPoint client) => (_towardsServer.GetOrAdd(client, c =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 100 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Start(() => Pump(socket, _ => (_front, c), "server"));
        return socket;
    }), _server);

    /// <summary>Reads datagrams off <paramref name="from"/> and passes those not dropped on where <paramref name="route"/> says.</summary>
    private void Pump(Socket from, Func<IPEndPoint, (Socket Socket, IPEndPoint To)> route, string side)
    {
        var buffer = new byte[2048];
        var random = new Random(side.GetHashCode() ^ from.GetHashCode());
        EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
        while (_running)
        {
            int length;
            try
            {
                length = from.ReceiveFrom(buffer, ref sender);
            }
            catch (SocketException)
            {
                continue; // the timeout that lets the loop see the end, or a port closed behind a datagram
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (random.NextDouble() < _lossShare)
            {
                Interlocked.Increment(ref _dropped);
                continue;
            }
            var (socket, to) = route((IPEndPoint)sender);
            try
            {
                socket.SendTo(buffer.AsSpan(0, length), SocketFlags.None, to);
                Interlocked.Increment(ref _forwarded);
            }
            catch (SocketException)
            {
                // Lost on the way, as any datagram may be.
            }
        }
    }

    public void Dispose()
    {
        _running = false;
        List<Thread> threads;
        lock (_threads) threads = [.. _threads];
        threads.ForEach(t => t.Join());
        _front.Dispose();
        foreach (var socket in _towardsServer.Values) socket.Dispose();
    }
}
