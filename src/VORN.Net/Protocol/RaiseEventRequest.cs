/*
 * Carries a client's event to the server: code, receivers, target actors, two flags and the
 * payload, in that order. Write and the private Read must list the fields alike, since nothing on
 * the wire names them.
 */
namespace VORN.Net.Protocol;

/// <summary>An event with a payload; <see cref="TargetActors"/> is used with <see cref="EventReceivers.Actors"/>.</summary>
internal readonly ref struct RaiseEventRequest(byte code, EventReceivers receivers, IReadOnlyList<int> targetActors,
    bool cacheForLateJoiners, bool reliable, WireValue payload)
{
    public byte Code { get; } = code;
    public EventReceivers Receivers { get; } = receivers;
    public IReadOnlyList<int> TargetActors { get; } = targetActors;
    public bool CacheForLateJoiners { get; } = cacheForLateJoiners;
    public bool Reliable { get; } = reliable;
    public WireValue Payload { get; } = payload;

    /// <summary>
    /// The actor list is written whatever the receivers are; when empty it costs a single zero
    /// count byte, so the layout stays fixed.
    /// </summary>
    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ClientOp.RaiseEvent).WriteByte(Code);
        writer.WriteByte((byte)Receivers);
        writer.WriteVarUInt((uint)TargetActors.Count);
        foreach (int actor in TargetActors) writer.WriteVarInt(actor);
        writer.WriteBool(CacheForLateJoiners);
        writer.WriteBool(Reliable);
        Payload.Write(writer);
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out RaiseEventRequest message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    /// <summary>
    /// Arguments are evaluated left to right, so these reads follow the wire order.
    /// </summary>
    private static RaiseEventRequest Read(scoped ref WireReader reader) =>
        new(reader.ReadByte(), (EventReceivers)reader.ReadByte(), ReadActors(ref reader), reader.ReadBool(), reader.ReadBool(),
            WireValue.Read(ref reader, build: false));

    private static int[] ReadActors(scoped ref WireReader reader)
    {
        // Each actor takes at least one byte, so a count of 500 with 20 bytes left is refused
        // before the array is allocated.
        var actors = new int[reader.ReadCount(1)];
        for (int i = 0; i < actors.Length; i++) actors[i] = reader.ReadVarInt();
        return actors;
    }
}
