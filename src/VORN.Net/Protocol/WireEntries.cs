namespace VORN.Net.Protocol;

/// <summary>
/// A count and that many entries of one kind (players, room-list rows), validated when read and then walked in place,
/// so that a reader need not build a list before it knows the whole message is sound.
/// </summary>
internal readonly ref struct WireEntries<T> where T : allows ref struct
{
    private readonly ReadOnlySpan<byte> _encoded;
    private readonly WireLimits _limits;
    private readonly WireMessage.BodyReader<T> _read;

    private WireEntries(ReadOnlySpan<byte> encoded, int count, WireLimits limits, WireMessage.BodyReader<T> read)
    {
        _encoded = encoded;
        Count = count;
        _limits = limits;
        _read = read;
    }

    public int Count { get; }

    /// <summary>Reads the count and checks every entry; <paramref name="minBytesPerEntry"/> bounds the count by the bytes left.</summary>
    public static WireEntries<T> Read(scoped ref WireReader reader, int minBytesPerEntry, WireMessage.BodyReader<T> read)
    {
        int count = reader.ReadCount(minBytesPerEntry);
        int start = reader.Position;
        for (int i = 0; i < count; i++) read(ref reader);
        return new WireEntries<T>(reader.SliceFrom(start), count, reader.Limits, read);
    }

    public Enumerator GetEnumerator() => new(new WireReader(_encoded, _limits), Count, _read);

    public ref struct Enumerator(WireReader reader, int count, WireMessage.BodyReader<T> read)
    {
        private WireReader _reader = reader;
        private int _left = count;
        private T _current = default!;

        public readonly T Current => _current;

        public bool MoveNext()
        {
            if (_left == 0) return false;
            _left--;
            _current = read(ref _reader);
            return true;
        }
    }
}
