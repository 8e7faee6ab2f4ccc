using System.Net;
using System.Net.Sockets;

namespace VORN.Net.Tests.Support;

/// <summary>
/// A bad network between one client and the server: a UDP relay on loopback that drops some datagrams in each
/// direction, holds others back until the next one has passed, so they arrive out of order, and can delay every one
/// (a distant server). Decisions come from a seeded generator, so a failing run can be repeated.
/// </summary>
internal sealed class LossyLink : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly double _dropChance;
    private readonly double _holdChance;
    private readonly TimeSpan _delay;
    private readonly Thread[] _pumps;
    private volatile IPEndPoint? _client;
    private readonly List<byte[]> _sentByClient = [];

    /// <summary>With <paramref name="delayMs"/> each datagram leaves that long after it came, in each direction.</summary>
    public LossyLink(IPEndPoint server, int seed, double dropChance = 0.15, double holdChance = 0.15, int delayMs = 0)
    {
        _server = server;
        _dropChance = dropChance;
        _holdChance = holdChance;
        _delay = TimeSpan.FromMilliseconds(delayMs);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _pumps =
        [
            new Thread(() => Pump(_front, toServer: true, new Random(seed))) { IsBackground = true, Name = "lossy-up" },
            new Thread(() => Pump(_back, toServer: false, new Random(seed + 1))) { IsBackground = true, Name = "lossy-down" },
        ];
        foreach (var pump in _pumps) pump.Start();
    }

    /// <summary>Where the client connects instead of the server.</summary>
    public IPEndPoint EndPoint => (IPEndPoint)_front.LocalEndPoint!;

    /// <summary>Every datagram the client sent, as it left the client: what a capture on the way would hold.</summary>
    public byte[][] SentByClient()
    {
        lock (_sentByClient) return _sentByClient.ToArray();
    }

    public int Dropped { get; private set; }
    public int Reordered { get; private set; }

    private void Pump(Socket from, bool toServer, Random random)
    {
        var buffer = new byte[64 * 1024];
        byte[]? held = null;
        EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (true)
            {
                int length = from.ReceiveFrom(buffer, ref sender);
                if (toServer)
                {
                    _client = (IPEndPoint)sender;
                    lock (_sentByClient) _sentByClient.Add(buffer[..length]);
                }
                var target = toServer ? _server : _client;
                if (target is null) continue;
                var (socket, datagram) = (toServer ? _back : _front, buffer[..length]);
                double roll = random.NextDouble();
                if (roll < _dropChance)
                {
                    Dropped++;
                    continue;
                }
                if (held is null && roll < _dropChance + _holdChance)
                {
                    held = datagram;
                    continue;
                }
                Forward(socket, datagram, target);
                if (held is null) continue;
                Forward(socket, held, target);
                held = null;
                Reordered++;
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // The link was closed.
        }
    }

    private void Forward(Socket socket, byte[] datagram, IPEndPoint target)
    {
        if (_delay == TimeSpan.Zero)
        {
            socket.SendTo(datagram, target);
            return;
        }
        Task.Delay(_delay).ContinueWith(_ =>
        {
            try
            {
                socket.SendTo(datagram, target);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The link was closed meanwhile.
            }
        }, TaskScheduler.Default);
    }

    public void Dispose()
    {
        _front.Dispose();
        _back.Dispose();
        foreach (var pump in _pumps) pump.Join();
    }
}
