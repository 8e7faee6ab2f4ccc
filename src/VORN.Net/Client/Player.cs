namespace VORN.Net.Client;

/// <summary>A player of the current room as this client knows it.</summary>
public sealed class Player
{
    private readonly Dictionary<string, object?> _properties;

    internal Player(int actorNumber, string nickName, string? userId, bool isLocal, Dictionary<string, object?> properties, Room? room)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsLocal = isLocal;
        _properties = properties;
        Room = room;
    }

    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    /// <summary>Known for the local player, and for others only when the room publishes user ids.</summary>
    public string? UserId { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient => Room is { } room && room.MasterClientId == ActorNumber;
    public IReadOnlyDictionary<string, object?> CustomProperties => _properties;
    internal Room? Room { get; set; }

    internal void ApplyProperties(IReadOnlyDictionary<string, object?> changes) => PropertyMerge.Apply(_properties, changes);

    internal void ReplaceProperties(IReadOnlyDictionary<string, object?> all)
    {
        _properties.Clear();
        PropertyMerge.Apply(_properties, all);
    }

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

internal static class PropertyMerge
{
    /// <summary>Applies changed keys; a null value removes its key.</summary>
    public static void Apply(Dictionary<string, object?> target, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null) target.Remove(key);
            else target[key] = value;
        }
    }
}
