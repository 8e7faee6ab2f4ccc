namespace VORN.Net.Protocol;

/// <summary>Bounds every decoded value so that a hostile datagram cannot make the reader allocate or recurse without limit.</summary>
public sealed record WireLimits(int MaxStringBytes = 4096, int MaxCollectionCount = 1024, int MaxDepth = 8)
{
    public static WireLimits Default { get; } = new();
}
