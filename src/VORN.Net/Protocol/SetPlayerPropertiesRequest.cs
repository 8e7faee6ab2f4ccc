/*
 * Carries a change to one player's properties, optionally on condition that expected values still
 * hold. Both tables share one reader, so the changes must be read in full before the condition
 * that follows them.
 */
namespace VORN.Net.Protocol;

/// <summary>Writes a player's own properties; with expected values, only if they still hold.</summary>
internal readonly ref struct SetPlayerPropertiesRequest(int actor, WireTable changes, bool hasExpected, WireTable expected)
{
    public int Actor { get; } = actor;
    public WireTable Changes { get; } = changes;
    /// <summary>
    /// Keeps "no condition" apart from a condition with an empty table, which Expected alone would
    /// not show.
    /// </summary>
    public bool HasExpected { get; } = hasExpected;
    public WireTable Expected { get; } = expected;

    /// <summary>
    /// A null dictionary means an unconditional write; an empty one still sets HasExpected to true.
    /// </summary>
    public SetPlayerPropertiesRequest(int actor, IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, object?>? expected)
        : this(actor, new WireTable(changes), expected is not null, new WireTable(expected)) { }

    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ClientOp.SetPlayerProperties).WriteVarInt(Actor);
        Changes.Write(writer);
        ExpectedValues.Write(writer, HasExpected, Expected);
    }

    /// <summary>
    /// Returns false for malformed bytes and for any left over after the condition.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out SetPlayerPropertiesRequest message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static SetPlayerPropertiesRequest Read(scoped ref WireReader reader)
    {
        int actor = reader.ReadVarInt();
        var changes = WireTable.Read(ref reader);
        bool hasExpected = ExpectedValues.Read(ref reader, out var expected);
        return new SetPlayerPropertiesRequest(actor, changes, hasExpected, expected);
    }
}
