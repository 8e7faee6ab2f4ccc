/*
 * Carries a change to the room's properties, optionally on condition that expected values still
 * hold. It has the layout of SetPlayerPropertiesRequest without the actor, so the changes directly
 * follow the operation byte.
 */
namespace VORN.Net.Protocol;

/// <summary>Writes room properties (a null value deletes its key); with expected values, only if they still hold.</summary>
internal readonly ref struct SetRoomPropertiesRequest(WireTable changes, bool hasExpected, WireTable expected)
{
    public WireTable Changes { get; } = changes;
    public bool HasExpected { get; } = hasExpected;
    public WireTable Expected { get; } = expected;

    /// <summary>
    /// The flag comes from whether expected is null, not from its size: null writes
    /// unconditionally, while an empty dictionary sends a condition with no entries.
    /// </summary>
    public SetRoomPropertiesRequest(IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, object?>? expected)
        : this(new WireTable(changes), expected is not null, new WireTable(expected)) { }

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ClientOp.SetRoomProperties);
        Changes.Write(writer);
        ExpectedValues.Write(writer, HasExpected, Expected);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out SetRoomPropertiesRequest message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static SetRoomPropertiesRequest Read(scoped ref WireReader reader)
    {
        // The changes go first because the condition starts where their last entry ends.
        var changes = WireTable.Read(ref reader);
        bool hasExpected = ExpectedValues.Read(ref reader, out var expected);
        return new SetRoomPropertiesRequest(changes, hasExpected, expected);
    }
}
