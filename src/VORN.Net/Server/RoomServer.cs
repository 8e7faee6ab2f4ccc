using System.Net;
using VORN.Net.Transport;

namespace VORN.Net.Server;

/// <summary>A snapshot of a running server's load. Message and byte counts are of whole messages; socket bytes include the transport's own traffic.</summary>
public sealed record RoomServerStats(
    int Connections, int Rooms, int PlayersInRooms, long MessagesIn, long MessagesOut, long BytesIn, long BytesOut, long Dropped,
    long SocketBytesIn, long SocketBytesOut);

/// <summary>What the lobby shows of a visible room, for a directory shared by several servers.</summary>
public sealed record RoomSummary(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool HasPassword);

/// <summary>
/// The real-time room server: start it on a port (0 picks a free one), read where it listens, stop it. The same class
/// runs inside a game client (the embedded default) and in the dedicated host.
/// </summary>
public sealed class RoomServer : IDisposable
{
    private readonly RoomService _service;
    private readonly ServerTransport _transport;
    private readonly RoomServerOptions _options;

    public RoomServer(RoomServerOptions? options = null)
    {
        _options = options ?? new RoomServerOptions();
        Clock = new ServerClock();
        _service = new RoomService(_options, Clock);
        _transport = new ServerTransport(_service, _options.Transport, _options.Log, _options.NetworkShards);
    }

    public ServerClock Clock { get; }
    public int Port => _transport.Port;
    public bool IsRunning => _transport.IsRunning;

    public IPEndPoint EndPoint => _transport.EndPoint;

    public RoomServer Start(int port = 0)
    {
        _transport.Start(port);
        _options.Log?.Invoke($"room server: {_options.NetworkShards} network shard{(_options.NetworkShards == 1 ? "" : "s")} on port {Port}");
        if (_options.Transport.Tickets is null) _options.Log?.Invoke("room server: no ticket key is configured, so the user ids clients state are not verified");
        return this;
    }

    public void Stop() => _transport.Stop();

    public void Dispose() => Stop();

    /// <summary>The network shard serving a connected user (see <see cref="RoomServerOptions.NetworkShards"/>), or null.</summary>
    public int? ShardOf(string userId) => _service.ShardOf(userId);

    /// <summary>The rooms the lobby lists now.</summary>
    public IReadOnlyList<RoomSummary> VisibleRooms() => _service.VisibleRooms();

    public RoomServerStats GetStats()
    {
        var (sessions, rooms, seated) = _service.Counts();
        return new RoomServerStats(sessions, rooms, seated,
            _transport.MessagesIn, _transport.MessagesOut, _transport.BytesIn, _transport.BytesOut, _transport.DroppedMessages,
            _transport.SocketBytesIn, _transport.SocketBytesOut);
    }
}
