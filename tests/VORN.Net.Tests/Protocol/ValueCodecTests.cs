/*
 * Exercises the coding of single values by WireWriter and WireReader. Samples feeds both the
 * round-trip test and the mutation test, so a value added there is covered by the two. Bad bytes
 * must raise WireFormatException from reading and skipping alike, since a skipped value gets no
 * second check here. The writer in turn must refuse what goes past its limits or has no wire form.
 */
using System.Numerics;
using VORN.Net.Protocol;

namespace VORN.Net.Tests.Protocol;

public class ValueCodecTests
{
    private static readonly object?[] Samples =
    [
        null, true, false, (byte)200, (byte)0, (byte)255, 0, -1, int.MaxValue, int.MinValue, long.MinValue, 1L << 40,
        // Either side of the range of integers decoded into shared boxes.
        -129, -128, 1023, 1024,
        3.25f, float.NaN, -0.0, double.MaxValue, "", "Team1", "ünïcødé ✓",
        new Vector3(1.5f, -2, 1e9f), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new byte[] { 0, 255, 7 }, new bool[] { true, false, true }, new[] { 3, -5, int.MinValue }, new[] { long.MaxValue },
        new[] { 1.5f, -1 }, new[] { 2.5, double.Epsilon }, new[] { "a", "", "c" },
        new[] { Vector3.One, Vector3.UnitZ }, new[] { Quaternion.Identity },
        new object?[] { 1, "two", null, new object?[] { 3.0f } },
        new Dictionary<string, object?> { ["WaitingState"] = 1, ["playerID"] = "3,5", ["nested"] = new Dictionary<string, object?> { ["x"] = Vector3.UnitX } },
    ];

    public static TheoryData<object?> Values => new(Samples);

    [Theory]
    [MemberData(nameof(Values))]
    public void EveryValueTypeSurvivesTheRoundTripAndSkippingAgreesWithReading(object? value)
    {
        var writer = new WireWriter();
        writer.WriteValue(value);
        // A marker after the value: a reader that takes a byte too many or too few does not find
        // 0xAB next.
        writer.WriteByte(0xAB);

        var reader = new WireReader(writer.WrittenSpan);
        var decoded = reader.ReadValue();
        Assert.Equal(value, decoded);
        Assert.Equal(0xAB, reader.ReadByte());

        var skipper = new WireReader(writer.WrittenSpan);
        skipper.SkipValue();
        // Skipping must stop just before the marker, the last byte written, and so cover the same
        // bytes that reading did.
        Assert.Equal(writer.Length - 1, skipper.Position);
    }

    [Fact]
    public void IntegersAreCompact()
    {
        var writer = new WireWriter();
        writer.WriteValue(5);
        writer.WriteValue(-64);
        // Two bytes for each value, a tag and one varint byte. Zigzag coding turns 5 into 10 and
        // -64 into 127, the largest number that seven bits hold.
        Assert.Equal(4, writer.Length);
    }

    /// <summary>
    /// Each row breaks one rule. The long varint has six bytes where five are enough for 32 bits;
    /// the huge count decodes to 4294967295; five vectors are announced with only three bytes
    /// behind them; the table ends after its key.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "unknown tag", [99] },
        { "truncated float", [(byte)ValueTag.Float, 1, 2] },
        { "string longer than data", [(byte)ValueTag.String, 10, (byte)'a'] },
        { "varint too long", [(byte)ValueTag.Int, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "huge array count", [(byte)ValueTag.ObjectArray, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "count beyond data", [(byte)ValueTag.TypedArray, (byte)ValueTag.Vector3, 5, 0, 0, 0] },
        { "unknown element tag", [(byte)ValueTag.TypedArray, 77, 0] },
        { "bad boolean element", [(byte)ValueTag.TypedArray, (byte)ValueTag.Bool, 1, 2] },
        { "table with missing value", [(byte)ValueTag.Table, 1, 1, (byte)'k'] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedBytesAreRefusedByBothReadingAndSkipping(string _, byte[] bytes)
    {
        // Reading and skipping each get a new reader, so both meet the fault from the first byte.
        Assert.Throws<WireFormatException>(() => new WireReader(bytes).ReadValue());
        Assert.Throws<WireFormatException>(() => new WireReader(bytes).SkipValue());
    }

    [Fact]
    public void NestingBeyondTheLimitIsRefused()
    {
        // Twenty arrays of one element, each inside the one before, with a null at the centre. The
        // bytes are otherwise well formed, so only the depth limit of 8 can refuse them.
        var bytes = Enumerable.Repeat(new byte[] { (byte)ValueTag.ObjectArray, 1 }, 20).SelectMany(b => b).Append((byte)ValueTag.Null).ToArray();
        var limits = new WireLimits(MaxDepth: 8);
        Assert.Throws<WireFormatException>(() => new WireReader(bytes, limits).ReadValue());
        Assert.Throws<WireFormatException>(() => new WireReader(bytes, limits).SkipValue());
    }

    [Fact]
    public void WritingRefusesWhatTheReaderWouldRefuse()
    {
        // The string takes eight bytes against a limit of 4, and the array has three items against
        // a limit of 2.
        var writer = new WireWriter { Limits = new WireLimits(MaxStringBytes: 4, MaxCollectionCount: 2) };
        Assert.Throws<ArgumentException>(() => writer.WriteValue("too long"));
        Assert.Throws<ArgumentException>(() => writer.WriteValue(new[] { 1, 2, 3 }));
        Assert.Throws<NotSupportedException>(() => writer.WriteValue(DateTime.Now));
        // An array that contains itself has no end, so the writer must stop with an exception;
        // unbounded recursion would exhaust the stack and end the test process.
        var cycle = new object?[1];
        cycle[0] = cycle;
        Assert.Throws<ArgumentException>(() => new WireWriter().WriteValue(cycle));
    }

    [Fact]
    public void RandomAndMutatedBytesNeverEscapeAsAnythingButAFormatError()
    {
        var random = new Random(1234);
        var seed = new WireWriter();
        // All samples stand back to back in one buffer, which is why the loop below reads until
        // the end and not just once.
        foreach (var value in Samples) seed.WriteValue(value);
        byte[] valid = seed.ToArray();
        for (int round = 0; round < 20_000; round++)
        {
            byte[] bytes = round % 2 == 0 ? RandomBytes(random) : Mutate(valid, random);
            try
            {
                // Both outcomes pass, a full read and a format error. Any other exception leaves
                // the try block and fails the test.
                var reader = new WireReader(bytes);
                while (!reader.AtEnd) reader.ReadValue();
            }
            catch (WireFormatException)
            {
            }
        }
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(0, 64)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Mutate(byte[] valid, Random random)
    {
        // Keeps at least one byte, so the line below has an index to pick. Slicing an array copies
        // it, which leaves the valid bytes intact for later rounds.
        var bytes = valid[..random.Next(1, valid.Length)];
        // Overwrites one to three positions; the same position may come up twice, or receive the
        // value it already had.
        for (int i = random.Next(1, 4); i > 0; i--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        return bytes;
    }
}
