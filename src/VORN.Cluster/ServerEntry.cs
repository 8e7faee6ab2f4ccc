using System.Text.Json.Serialization;
using VORN.Net.Server;

namespace VORN.Cluster;

/// <summary>
/// One room server as the directory knows it: where clients reach it, the region it serves, how many connections it
/// takes and holds, and the rooms its lobby lists.
/// </summary>
public sealed record ServerEntry(string Id, string Address, string Region, int Capacity, int Load, IReadOnlyList<RoomSummary> Rooms)
{
    /// <summary>The share of its capacity in use; a server at or past its capacity takes no new room.</summary>
    [JsonIgnore]
    public double LoadShare => Capacity <= 0 ? 1 : (double)Load / Capacity;

    [JsonIgnore]
    public bool HasSpace => Load < Capacity;

    /// <summary>A running room server's entry now: its connections and its listed rooms.</summary>
    public static ServerEntry Of(RoomServer server, string id, string address, string region, int capacity) =>
        new(id, address, region, capacity, server.GetStats().Connections, server.VisibleRooms());
}

/// <summary>A room and the server that holds it.</summary>
public sealed record PlacedRoom(ServerEntry Server, RoomSummary Room);

/// <summary>Where a quick match goes: into a room that has space, or a new room on the given server.</summary>
public sealed record QuickMatchChoice(ServerEntry Server, RoomSummary? Room);
