using VORN.Net.Protocol;
using VORN.Net.Transport;

namespace VORN.Net.Chat;

/// <summary>Configuration of the lobby chat server.</summary>
public sealed record ChatServerOptions
{
    public string ApplicationId { get; init; } = "vorn-chat";
    public string? GameVersion { get; init; }
    public TransportOptions Transport { get; init; } = new() { Guard = new GuardLimits(MessagesPerSecond: 20, BytesPerSecond: 16 * 1024) };
    public WireLimits Limits { get; init; } = new(MaxStringBytes: 1024, MaxCollectionCount: 64, MaxDepth: 2);
    /// <summary>Messages each channel keeps for newcomers.</summary>
    public int HistoryLength { get; init; } = 20;
    public int MaxChannelsPerUser { get; init; } = 32;
    public int MaxFriendsPerUser { get; init; } = 100;
    public Action<string>? Log { get; init; }
    /// <summary>Reaches users connected to other instances; null serves only this instance's users.</summary>
    public IChatRelay? Relay { get; init; }
}
