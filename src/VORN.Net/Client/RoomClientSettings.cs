using System.Net;
using VORN.Net.Protocol;

namespace VORN.Net.Client;

/// <summary>Where a room client connects and what it says about itself.</summary>
public sealed record RoomClientSettings
{
    public string ApplicationId { get; init; } = "vorn";
    public string GameVersion { get; init; } = Handshake.DefaultGameVersion;
    /// <summary>The server for each region token; a region missing here uses <see cref="DefaultServer"/>.</summary>
    public IReadOnlyDictionary<string, IPEndPoint> RegionServers { get; init; } = new Dictionary<string, IPEndPoint>();
    /// <summary>The server used for every region not in the table: the embedded server answers for all of them.</summary>
    public IPEndPoint? DefaultServer { get; init; }
    public string DefaultRegion { get; init; } = "usw";
    public int DisconnectTimeoutMs { get; init; } = 5000;
    /// <summary>How often owned objects are asked for their stream values, per second.</summary>
    public int StreamRate { get; init; } = 20;
    public WireLimits Limits { get; init; } = WireLimits.Default;
    /// <summary>Run the transport without threads of its own, inside <see cref="RoomClient.Service"/>; for load programs.</summary>
    public bool ManualTransport { get; init; }
}
