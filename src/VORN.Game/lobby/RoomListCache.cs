using VORN.Net.Client;

namespace VORN.Game.Lobby;

/// <summary>The latest room-list record of every listed room, kept by room name.</summary>
public sealed class RoomListCache
{
    private readonly Dictionary<string, RoomInfo> _rooms = new(StringComparer.Ordinal);

    public int Count => _rooms.Count;

    public IReadOnlyDictionary<string, RoomInfo> Rooms => _rooms;

    public void Clear() => _rooms.Clear();

    /// <summary>A closed, removed or hidden room leaves the cache; any other record replaces the cached one.</summary>
    public void Apply(IEnumerable<RoomInfo> changed)
    {
        foreach (var info in changed)
        {
            if (!info.IsOpen || info.RemovedFromList) _rooms.Remove(info.Name);
            else _rooms[info.Name] = info;
        }
    }

    /// <summary>The rooms to show, by name, without the one this client just created.</summary>
    public IReadOnlyList<RoomInfo> Listed(string hiddenRoom) =>
        _rooms.Values.Where(r => r.Name != hiddenRoom).OrderBy(r => r.Name, StringComparer.OrdinalIgnoreCase).ToList();
}
