using VORN.Net.Protocol;
using VORN.Net.Transport;

namespace VORN.Net.Server;

/// <summary>Configuration of a room server: who may connect, and the limits that keep one client from hurting the rest.</summary>
public sealed record RoomServerOptions
{
    public string ApplicationId { get; init; } = "vorn";
    public string GameVersion { get; init; } = Handshake.DefaultGameVersion;
    /// <summary>The region this server serves; null answers for every region (the embedded default).</summary>
    public string? Region { get; init; }
    public TransportOptions Transport { get; init; } = new();
    /// <summary>
    /// Sockets on the server's port, each with a receiving and a sending thread serving its share of the clients;
    /// rooms are locked one by one, so a busy server uses up to this many times two cores. One behaves as a plain
    /// socket. Only Linux spreads one port's datagrams over its sockets by sender, so elsewhere the default is one.
    /// </summary>
    public int NetworkShards { get; init; } = DefaultNetworkShards;
    /// <summary>Half the cores, at least one, where the kernel spreads datagrams over sockets; one elsewhere.</summary>
    public static int DefaultNetworkShards => OperatingSystem.IsLinux() ? Math.Max(1, Environment.ProcessorCount / 2) : 1;
    public WireLimits Limits { get; init; } = WireLimits.Default;
    public int MaxRooms { get; init; } = 2000;
    public byte MaxPlayersPerRoom { get; init; } = 64;
    public int MaxRoomPropertyBytes { get; init; } = 32 * 1024;
    public int MaxPlayerPropertyBytes { get; init; } = 8 * 1024;
    public int MaxPropertyKeys { get; init; } = 256;
    public int MaxCachedMessagesPerRoom { get; init; } = 4096;
    public int MaxObjectsPerRoom { get; init; } = 4096;
    public int MaxEmptyRoomTtlMs { get; init; } = 300_000;
    public int MaxFriendQuery { get; init; } = 64;
    /// <summary>Requests refused for a room's limits that a player may make in that room before it is disconnected.</summary>
    public int MaxRoomLimitStrikes { get; init; } = 50;
    public TimeSpan RoomListInterval { get; init; } = TimeSpan.FromMilliseconds(200);
    public Action<string>? Log { get; init; }
    /// <summary>Told how long each request inside a room took from its arrival to its relay to the room, for the operator's metrics.</summary>
    public Action<TimeSpan>? RelayTimed { get; init; }
}
