using System.Numerics;
using System.Reflection;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;

namespace VORN.Game.Tests.Network.Support;

/// <summary>
/// What a modified client may send: argument lists for every networked method of the game (found by reflection, so a
/// new method is covered the day it is written), property values of the wrong kind and events that do not fit.
/// </summary>
public static class HostileInputs
{
    private static readonly string LongText = new('x', 4000);

    /// <summary>Values of the right wire type that no honest client sends (for flags: either value, at any moment).</summary>
    private static readonly Dictionary<Type, object?[]> BadValuesOfType = new()
    {
        [typeof(int)] = [-1, int.MinValue, int.MaxValue],
        [typeof(float)] = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, -1e30f, float.MaxValue],
        [typeof(double)] = [double.NaN, double.NegativeInfinity, -1e300],
        [typeof(byte)] = [(byte)255],
        [typeof(bool)] = [true, false],
        [typeof(string)] = [null, "", LongText, "BOT \u0000"],
        [typeof(Vector3)] = [new Vector3(float.NaN), new Vector3(float.PositiveInfinity, 0, 0), new Vector3(1e30f)],
        [typeof(Quaternion)] = [default(Quaternion), new Quaternion(float.NaN, 0, 0, 1), new Quaternion(1e30f, 0, 0, 0)],
    };

    /// <summary>Shapes that fit no method: nothing, the wrong kinds, nested lists.</summary>
    private static readonly object?[][] WrongShapes =
    [
        [],
        [null],
        ["abc"],
        [new object?[] { 1, "two", null }],
        [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11],
    ];

    /// <summary>Method names that are no networked method: empty, lifecycle methods, object methods, very long.</summary>
    public static readonly string[] UnknownMethods = ["", "NoSuchMethod", "OnDestroy", "OnUpdate", "ToString", "Finalize", LongText];

    /// <summary>Every networked method of the game, by name and parameters (an <see cref="RpcInfo"/> last one excluded).</summary>
    public static IReadOnlyList<(string Name, Type[] Parameters)> NetworkedMethods { get; } = typeof(NetworkView).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(m => m.IsDefined(typeof(NetworkRpcAttribute)))
        .Select(m => (m.Name, m.GetParameters().Select(p => p.ParameterType).Where(t => t != typeof(RpcInfo)).ToArray()))
        .ToArray();

    /// <summary>
    /// For one method: the wrong shapes, one argument too many, and every parameter in turn given each bad value of its
    /// type (enumerations as undefined numbers) with plausible values elsewhere.
    /// </summary>
    public static IEnumerable<object?[]> ArgumentListsFor(Type[] parameters)
    {
        foreach (var shape in WrongShapes) yield return shape;
        object?[] plausible = parameters.Select(Plausible).ToArray();
        yield return [.. plausible, 0];
        for (int i = 0; i < parameters.Length; i++)
        {
            foreach (object? bad in BadValuesFor(parameters[i]))
            {
                var arguments = (object?[])plausible.Clone();
                arguments[i] = bad;
                yield return arguments;
            }
        }
    }

    private static object?[] BadValuesFor(Type type) =>
        type.IsEnum ? [99, -1, int.MaxValue] : BadValuesOfType.GetValueOrDefault(type) ?? [null];

    private static object? Plausible(Type type) => type switch
    {
        _ when type.IsEnum => 0,
        _ when type == typeof(int) => 0,
        _ when type == typeof(float) => 1f,
        _ when type == typeof(double) => 1.0,
        _ when type == typeof(byte) => (byte)0,
        _ when type == typeof(bool) => false,
        _ when type == typeof(string) => "Eve",
        _ when type == typeof(Vector3) => Vector3.One,
        _ when type == typeof(Quaternion) => Quaternion.Identity,
        _ => null,
    };

    /// <summary>
    /// Stream packets built from an honest one: nothing, each field missing from the end, one field too many, and each
    /// field in turn of the wrong kind or given each bad value of its type.
    /// </summary>
    public static IEnumerable<object?[]> StreamsLike(object?[] honest)
    {
        for (int count = 0; count < honest.Length; count++) yield return honest[..count];
        yield return [.. honest, 1];
        for (int i = 0; i < honest.Length; i++)
        {
            object?[] wrongKinds = [null, "abc", new object?[] { 1 }];
            foreach (object? bad in wrongKinds.Concat(honest[i] is { } value ? BadValuesFor(value.GetType()) : []))
            {
                var stream = (object?[])honest.Clone();
                stream[i] = bad;
                yield return stream;
            }
        }
    }

    /// <summary>Room property values of the wrong kind or out of any range the game writes.</summary>
    public static readonly (string Key, object? Value)[] RoomProperties =
    [
        (PropertiesKeys.Team1Score, -5), (PropertiesKeys.Team2Score, "abc"), (PropertiesKeys.Team1Score, int.MinValue),
        (PropertiesKeys.Team2Score, float.NaN),
        (PropertiesKeys.TimeState, 42), (PropertiesKeys.TimeState, -1), (PropertiesKeys.TimeState, "Started"),
        (PropertiesKeys.StartTimeKey, float.NaN), (PropertiesKeys.StartTimeKey, float.PositiveInfinity),
        (PropertiesKeys.StartTimeKey, double.NegativeInfinity), (PropertiesKeys.StartTimeKey, -1e30f), (PropertiesKeys.StartTimeKey, 1e9f),
        (PropertiesKeys.StartTimeKey, "now"),
        (PropertiesKeys.TimeRoomKey, -5), (PropertiesKeys.TimeRoomKey, int.MaxValue), (PropertiesKeys.TimeRoomKey, "long"),
        (PropertiesKeys.RoomRoundKey, 42), (PropertiesKeys.RoomGoal, -1), (PropertiesKeys.RoomGoal, int.MaxValue),
        (PropertiesKeys.GameModeKey, "Nope"), (PropertiesKeys.GameModeKey, 42), (PropertiesKeys.GameModeKey, null),
        (PropertiesKeys.TeamSelectionKey, "yes"), (PropertiesKeys.RoomFriendlyFire, 1), (PropertiesKeys.MaxPing, -1),
        (PropertiesKeys.WithBotsKey, null), (PropertiesKeys.WaitingState, LongText), (PropertiesKeys.SceneNameKey, 7),
    ];

    /// <summary>The hostile player's own property values of the wrong kind; the last one of each key stays.</summary>
    public static readonly (string Key, object? Value)[] PlayerProperties =
    [
        (PropertiesKeys.KillsKey, "abc"), (PropertiesKeys.KillsKey, -5), (PropertiesKeys.DeathsKey, float.NaN),
        (PropertiesKeys.DeathsKey, int.MinValue), (PropertiesKeys.ScoreKey, new object?[] { 1 }), (PropertiesKeys.ScoreKey, -1000),
        (PropertiesKeys.TeamKey, 42), (PropertiesKeys.TeamKey, "Team3"), (PropertiesKeys.TeamKey, null),
        (PropertiesKeys.UserRole, 42), (PropertiesKeys.UserRole, LongText), (PropertiesKeys.TotalScore, "x"),
    ];

    /// <summary>Event payloads: no table, tables of the wrong kinds, kill lines naming no weapon or team.</summary>
    public static IEnumerable<object?> EventPayloads()
    {
        yield return null;
        yield return 42;
        yield return LongText;
        yield return new object?[] { 1, null };
        yield return new Dictionary<string, object?>();
        yield return new Dictionary<string, object?> { [KillFeedMessages.TypeKey] = 99 };
        yield return new Dictionary<string, object?> { [KillFeedMessages.TypeKey] = "0", [KillFeedMessages.KillerKey] = 42 };
        yield return KillFeedMessages.WeaponKill("Eve", "Ann", int.MaxValue, Team.Team2, Team.Team1, true);
        yield return KillFeedMessages.WeaponKill("Eve", "Ann", -1, Team.Team2, Team.Team1, false);
        yield return KillFeedMessages.WeaponKill(LongText, LongText, 0, (Team)42, (Team)43, true);
        yield return KillFeedMessages.TeamHighlight("Eve", LongText, (Team)(-3));
        yield return KillFeedMessages.Plain(LongText);
        yield return new Dictionary<string, object?> { [PropertiesKeys.PlayerID] = "x", ["data"] = float.NaN };
    }

    /// <summary>The game's event codes, their neighbours and the ends of the range.</summary>
    public static readonly byte[] EventCodes =
    [
        0, PropertiesKeys.KickPlayerEvent, PropertiesKeys.WaitingPlayerReadyEvent, PropertiesKeys.WaitingInitialSyncEvent,
        PropertiesKeys.WaitingStartGame, PropertiesKeys.ChatEvent, PropertiesKeys.KillFeedEvent, PropertiesKeys.DemolitionEvent,
        PropertiesKeys.DMBombEvent, 109, 255,
    ];

    /// <summary>Instantiation data for a copy: none, the wrong kinds, a bot record naming no team.</summary>
    public static readonly object?[] InstantiationData =
    [
        null, 42, LongText, new object?[] { "BOT Fake", 99 }, new object?[] { null, null }, new object?[] { 1, 2, 3 },
    ];

    /// <summary>Where a copy may be made: nowhere sensible.</summary>
    public static readonly (Vector3 Position, Quaternion Rotation)[] Poses =
    [
        (new Vector3(float.NaN), Quaternion.Identity), (new Vector3(1e30f, -1e30f, 1e30f), Quaternion.Identity),
        (Vector3.Zero, default), (Vector3.Zero, new Quaternion(float.NaN, 0, 0, 0)),
    ];
}
