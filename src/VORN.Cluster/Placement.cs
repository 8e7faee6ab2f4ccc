using VORN.Net.Server;

namespace VORN.Cluster;

/// <summary>The choices made from one region's living servers: where a new room goes, and where a quick match goes.</summary>
public static class Placement
{
    /// <summary>The server with the smallest share of its capacity in use (then the fewest connections), or null when every one is full.</summary>
    public static ServerEntry? LeastLoaded(IEnumerable<ServerEntry> servers) =>
        servers.Where(s => s.HasSpace).OrderBy(s => s.LoadShare).ThenBy(s => s.Load).ThenBy(s => s.Id, StringComparer.Ordinal).FirstOrDefault();

    /// <summary>
    /// Fills the fullest room that a stranger may enter, on whichever server it is, before a new room is opened on the
    /// least-loaded server; null when the region has no server with space.
    /// </summary>
    public static QuickMatchChoice? QuickMatch(IReadOnlyCollection<ServerEntry> servers)
    {
        var open = servers.Where(s => s.HasSpace)
            .SelectMany(s => s.Rooms.Where(AcceptsStranger).Select(r => new PlacedRoom(s, r)))
            .OrderByDescending(p => p.Room.PlayerCount).ThenBy(p => p.Room.Name, StringComparer.Ordinal)
            .FirstOrDefault();
        if (open is not null) return new QuickMatchChoice(open.Server, open.Room);
        return LeastLoaded(servers) is { } server ? new QuickMatchChoice(server, null) : null;
    }

    /// <summary>Open, not full, without password and not empty: the rooms the room server's own random join would take.</summary>
    private static bool AcceptsStranger(RoomSummary room) =>
        room.IsOpen && !room.HasPassword && room.PlayerCount > 0 && room.PlayerCount < room.MaxPlayers;
}
