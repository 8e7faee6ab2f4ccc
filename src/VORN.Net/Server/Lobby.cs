using VORN.Net.Protocol;

namespace VORN.Net.Server;

/// <summary>
/// The registry of rooms and the default lobby: who is in it and what room-list changes they have yet to hear. Used
/// under the room service's lobby lock; what it reads of a room that the room's own requests change, it reads under
/// that room's lock.
/// </summary>
internal sealed class Lobby
{
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly HashSet<ServerSession> _members = [];
    private readonly List<string> _removed = [];
    private long _creationCounter;
    private (int Players, int Rooms) _lastCounts;

    public int RoomCount => _rooms.Count;
    public int MemberCount => _members.Count;
    public IEnumerable<ServerRoom> Rooms => _rooms.Values;

    public long NextCreationOrder() => ++_creationCounter;

    public ServerRoom? Find(string name) => _rooms.GetValueOrDefault(name);

    public void Add(ServerRoom room) => _rooms[room.Name] = room;

    public void Remove(ServerRoom room)
    {
        if (!_rooms.Remove(room.Name)) return;
        if (room.IsListed) _removed.Add(room.Name);
    }

    /// <summary>The oldest room that a random join may enter: open, visible, not full, without password, matching the filter, where the nickname is free.</summary>
    public ServerRoom? FindRandom(PropertyChange expected, byte expectedMaxPlayers, string nickname) =>
        _rooms.Values.Where(r => AcceptsRandomJoin(r, expected, expectedMaxPlayers, nickname)).MinBy(r => r.CreationOrder);

    public static bool AcceptsRandomJoin(ServerRoom room, PropertyChange expected, byte expectedMaxPlayers, string nickname)
    {
        lock (room.Gate)
        {
            return room.IsOpen && room.IsVisible && !room.IsFull && room.Password.Length == 0 && room.PlayerCount > 0
                   && room.MatchesFilter(expected, expectedMaxPlayers) && !room.HasNickname(nickname, except: null);
        }
    }

    public void Enter(ServerSession session, WireWriter writer, int playersOnline)
    {
        _members.Add(session);
        session.InLobby = true;
        new BodilessNotice(ServerOp.JoinedLobby).Write(writer);
        session.Send(writer);

        var listed = _rooms.Values.Where(r => r.IsListed).ToList();
        WriteListHeader(writer, full: true, playersOnline, listed.Count);
        foreach (var room in listed)
            lock (room.Gate) room.WriteListing(writer);
        session.Send(writer);
    }

    public void Exit(ServerSession session)
    {
        _members.Remove(session);
        session.InLobby = false;
    }

    /// <summary>
    /// Sends one batch of changed and removed entries, and the player and room counts, to every lobby member when any
    /// of them changed; the list state is settled either way.
    /// </summary>
    public void PushChanges(WireWriter writer, int playersOnline)
    {
        var changed = new List<ServerRoom>();
        foreach (var room in _rooms.Values)
        {
            lock (room.Gate)
            {
                if (!room.ListingChanged) continue;
                room.ListingChanged = false;
                if (room.IsVisible) { changed.Add(room); room.IsListed = true; }
                else if (room.IsListed) { _removed.Add(room.Name); room.IsListed = false; }
            }
        }
        var counts = (playersOnline, _rooms.Count);
        if (changed.Count == 0 && _removed.Count == 0 && counts == _lastCounts) return;
        _lastCounts = counts;
        if (_members.Count > 0)
        {
            WriteListHeader(writer, full: false, playersOnline, changed.Count + _removed.Count);
            foreach (var room in changed)
                lock (room.Gate) room.WriteListing(writer);
            foreach (var name in _removed) RoomListEntry.Removal(name).Write(writer);
            foreach (var member in _members) member.Send(writer);
        }
        _removed.Clear();
    }

    private void WriteListHeader(WireWriter writer, bool full, int playersOnline, int entries) =>
        new RoomListNotice(full, playersOnline, _rooms.Count).Write(writer, entries);
}
