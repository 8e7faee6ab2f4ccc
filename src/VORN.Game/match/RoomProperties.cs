using VORN.Net.Client;

namespace VORN.Game.Match;

/// <summary>The settings of a room, read from its custom properties.</summary>
public sealed record RoomProperties
{
    public string mapName { get; init; } = "";
    public string sceneName { get; init; } = "";
    public string password { get; init; } = "";
    public GameMode gameMode { get; init; }
    public int goal { get; init; }
    public int time { get; init; }
    public int maxPing { get; init; }
    public Room? room { get; init; }
    public int maxPlayers { get; init; }
    public bool friendlyFire { get; init; }
    public bool withBots { get; init; }
    public bool autoTeamSelection { get; init; }

    public bool isPrivate => !string.IsNullOrEmpty(password);

    public RoomProperties() { }

    public RoomProperties(Room source)
    {
        var p = source.CustomProperties;
        mapName = RoomValues.String(p, PropertiesKeys.CustomSceneName);
        sceneName = RoomValues.String(p, PropertiesKeys.SceneNameKey);
        password = RoomValues.String(p, PropertiesKeys.RoomPassword);
        gameMode = RoomValues.Mode(p).GetValueOrDefault(GameMode.FFA);
        goal = RoomValues.Count(p, PropertiesKeys.RoomGoal);
        time = RoomValues.Count(p, PropertiesKeys.TimeRoomKey);
        maxPing = RoomValues.Count(p, PropertiesKeys.MaxPing);
        room = source;
        maxPlayers = source.MaxPlayers;
        friendlyFire = RoomValues.Bool(p, PropertiesKeys.RoomFriendlyFire);
        withBots = RoomValues.Bool(p, PropertiesKeys.WithBotsKey);
        autoTeamSelection = RoomValues.Bool(p, PropertiesKeys.TeamSelectionKey);
    }
}

/// <summary>
/// Typed reads of property maps: an absent key, or one of another type, reads as the type's empty value. Any client
/// may write these maps, so a read never hands on a value no honest client writes.
/// </summary>
public static class RoomValues
{
    public static int Int(IReadOnlyDictionary<string, object?> map, string key) => map.TryGetValue(key, out var v) && v is int i ? i : 0;

    /// <summary>A counter (kills, deaths, score, seconds): a negative one reads as 0.</summary>
    public static int Count(IReadOnlyDictionary<string, object?> map, string key) => Math.Max(0, Int(map, key));

    /// <summary>A finite number; NaN and the infinities read as 0.</summary>
    public static float Float(IReadOnlyDictionary<string, object?> map, string key) => TryFloat(map, key, out float f) ? f : 0f;

    /// <summary>False when the key is absent, not a number, or not finite.</summary>
    public static bool TryFloat(IReadOnlyDictionary<string, object?> map, string key, out float value)
    {
        value = map.TryGetValue(key, out var v) ? v switch { float f => f, double d => (float)d, int i => i, _ => float.NaN } : float.NaN;
        if (float.IsFinite(value)) return true;
        value = 0f;
        return false;
    }

    /// <summary>An enumeration written as its number; a number naming no member reads as <paramref name="fallback"/>.</summary>
    public static T Member<T>(IReadOnlyDictionary<string, object?> map, string key, T fallback) where T : struct, Enum =>
        map.TryGetValue(key, out var v) && v is int i && Enum.IsDefined(typeof(T), i) ? (T)Enum.ToObject(typeof(T), i) : fallback;

    public static bool Bool(IReadOnlyDictionary<string, object?> map, string key) => map.TryGetValue(key, out var v) && v is true;

    public static string String(IReadOnlyDictionary<string, object?> map, string key) => map.TryGetValue(key, out var v) && v is string s ? s : "";

    /// <summary>"rGm" parsed by member name, in declaration order; null when it names no member.</summary>
    public static GameMode? Mode(IReadOnlyDictionary<string, object?> map)
    {
        if (!map.TryGetValue(PropertiesKeys.GameModeKey, out var v) || v is not string name) return null;
        foreach (GameMode mode in Enum.GetValues<GameMode>())
            if (mode.ToString() == name) return mode;
        return null;
    }
}
