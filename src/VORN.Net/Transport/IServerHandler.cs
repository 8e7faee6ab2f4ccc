using VORN.Net.Protocol;

namespace VORN.Net.Transport;

/// <summary>
/// What a server built on <see cref="ServerTransport"/> decides. A connection's calls arrive one at a time, in order,
/// on its shard's thread; with one shard that is every call. With more, calls for connections on different shards
/// arrive at once, and <see cref="OnTick"/> beside them.
/// </summary>
public interface IServerHandler
{
    /// <summary>Answers <see cref="DisconnectCause.None"/> to accept the handshake, or the cause of the refusal.</summary>
    DisconnectCause Admit(Handshake handshake);

    /// <summary>The game version clients must state, told to one refused for a mismatch; null when none is checked.</summary>
    string? GameVersion => null;

    void OnConnected(Connection connection, Handshake handshake);

    /// <summary>Handles one message; answers false when it was malformed or not allowed in its form.</summary>
    bool OnMessage(Connection connection, ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>
    /// A message over the connection's rate limit was dropped unhandled; a request whose sender waits for an answer
    /// should be answered with a refusal here, so the client can retry or tell its player.
    /// </summary>
    void OnRateLimited(Connection connection, ReadOnlySpan<byte> message) { }

    void OnDisconnected(Connection connection, DisconnectCause cause);

    /// <summary>Called about every <see cref="ServerTransport.TickInterval"/> for timers (room lifetimes, list pushes).</summary>
    void OnTick();
}
