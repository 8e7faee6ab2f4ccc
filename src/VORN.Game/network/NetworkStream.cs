namespace VORN.Game.Network;

/// <summary>A component that streams values from the owner's copy to the others, written and read in the same order.</summary>
public interface INetworkStreamed
{
    void OnNetworkStream(NetworkStream stream);
}

/// <summary>
/// One stream packet of an object: the owner writes values in order, the copies read them in that order. A read past
/// the end or of the wrong type answers false and marks the packet bad, so a malformed packet is dropped, not trusted.
/// </summary>
public sealed class NetworkStream
{
    private readonly List<object?> _values = [];
    private int _readIndex;

    private NetworkStream(bool isWriting) => IsWriting = isWriting;

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public bool IsBad { get; private set; }
    public int Count => _values.Count;

    public static NetworkStream ForWriting() => new(true);

    public static NetworkStream ForReading(IEnumerable<object?> values)
    {
        var stream = new NetworkStream(false);
        stream._values.AddRange(values);
        return stream;
    }

    public void Send(object? value)
    {
        if (IsWriting) _values.Add(value is Enum e ? Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture) : value);
    }

    /// <summary>The next value as a <typeparamref name="T"/>; null is read only into a nullable value type.</summary>
    public bool TryReceive<T>(out T value)
    {
        value = default!;
        if (IsWriting || IsBad || _readIndex >= _values.Count || (_values[_readIndex] is null && Nullable.GetUnderlyingType(typeof(T)) is null)
            || !RpcArguments.TryConvert(_values[_readIndex], typeof(T), out object? converted))
        {
            IsBad = true;
            return false;
        }
        _readIndex++;
        value = (T)converted!;
        return true;
    }

    internal object?[] ToArray() => _values.ToArray();
}
