/*
 * Checks how the handshake and the refusal data are written and read back. A sample handshake is
 * turned into bytes by Written and then read whole, shortened, extended, with another version or
 * damaged at random. Refusals are written with a cause and an optional version and must read back
 * to the cause and the versions that a table of cases expects. Bad input has to be reported
 * through return values, never by an exception.
 */
using VORN.Net.Protocol;

namespace VORN.Net.Tests.Protocol;

/// <summary>The two messages of the connection itself: the client's handshake and the server's refusal data.</summary>
public class ConnectionMessageTests
{
    private static readonly Handshake Sample = new("vorn", "1.0", "eu", "user-1", "Ann", "ticket.signature");

    private static byte[] Written(Handshake handshake)
    {
        var writer = new WireWriter();
        handshake.Write(writer);
        return writer.ToArray();
    }

    [Fact]
    public void AHandshakeReadsBackWholeAndIsRefusedCutShortOrWithTrailingBytes()
    {
        byte[] bytes = Written(Sample);
        Assert.Equal(Sample, Handshake.TryRead(bytes, out bool mismatch));
        Assert.False(mismatch);
        // Tries each shorter length from zero up, so a cut at any field boundary is covered as
        // well as one inside a field.
        for (int length = 0; length < bytes.Length; length++) Assert.Null(Handshake.TryRead(bytes.AsSpan(0, length), out _));
        Assert.Null(Handshake.TryRead([.. bytes, 0], out _));
    }

    [Fact]
    public void AHandshakeOfAnotherProtocolVersionIsToldApartFromAMalformedOne()
    {
        byte[] bytes = Written(Sample);
        // The first byte holds the version shifted left by one, as zigzag coding does to a number
        // that is not negative; version 2 would be byte 4. Only that byte changes, so the rest
        // stays well formed.
        bytes[0] = (byte)((Handshake.ProtocolVersion + 1) << 1);
        Assert.Null(Handshake.TryRead(bytes, out bool mismatch));
        Assert.True(mismatch);
    }

    /// <summary>
    /// Only a version mismatch brings versions back: the "1.0" given with a refused ticket reads as
    /// null, and a mismatch without a version reads as an empty one.
    /// </summary>
    public static TheoryData<DisconnectCause, string?, ServerVersions?> Refusals => new()
    {
        { DisconnectCause.Kicked, null, null },
        { DisconnectCause.TicketRefused, "1.0", null },
        { DisconnectCause.VersionMismatch, "1.2", new ServerVersions("1.2", Handshake.ProtocolVersion) },
        { DisconnectCause.VersionMismatch, null, new ServerVersions("", Handshake.ProtocolVersion) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalReadsBackToItsCauseAndTheVersionsTheServerExpects(DisconnectCause cause, string? version, ServerVersions? expected)
    {
        Assert.Equal(cause, ConnectionRefusal.TryRead(ConnectionRefusal.Write(cause, version), out var server));
        Assert.Equal(expected, server);
    }

    [Fact]
    public void RandomAndDamagedConnectionDataNeverEscapeAsAnException()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(77);
        byte[] handshake = Written(Sample);
        byte[] refusal = ConnectionRefusal.Write(DisconnectCause.VersionMismatch, "1.2");
        for (int round = 0; round < 5000; round++)
        {
            byte[] noise = new byte[random.Next(0, 64)];
            random.NextBytes(noise);
            var damaged = (byte[])handshake.Clone();
            damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            // The handshake results are ignored, since a changed byte may still leave a valid
            // handshake; these calls only have to return.
            Handshake.TryRead(noise, out _);
            Handshake.TryRead(damaged, out _);
            Assert.True(Enum.IsDefined(ConnectionRefusal.TryRead(noise, out _)));
            // The added one lets the cut length reach the full refusal as well as zero.
            Assert.True(Enum.IsDefined(ConnectionRefusal.TryRead(refusal.AsSpan(0, random.Next(refusal.Length + 1)), out _)));
        }
    }
}
