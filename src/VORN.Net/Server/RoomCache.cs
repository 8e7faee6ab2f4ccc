namespace VORN.Net.Server;

/// <summary>What a cache entry replays to a late joiner.</summary>
internal enum CacheKind : byte { Instantiation, BufferedRpc, CachedEvent }

/// <summary>One replayed message. Instantiations are rebuilt from the object's current state; the rest replay their bytes.</summary>
internal sealed record CacheEntry(CacheKind Kind, int SenderActor, int ViewId, byte[] Message, Recipients Recipients);

/// <summary>Who, among late joiners, a cached message is for: everybody, or everybody but its sender.</summary>
internal enum Recipients : byte { All, AllButSender }

/// <summary>
/// The room's ordered replay list: networked instantiations, buffered RPCs and cached events in the order they were
/// sent, so that a late joiner rebuilds the same room that the others see.
/// </summary>
internal sealed class RoomCache(int capacity)
{
    private readonly List<CacheEntry> _entries = [];

    public IReadOnlyList<CacheEntry> Entries => _entries;
    public bool IsFull => _entries.Count >= capacity;

    public void Add(CacheEntry entry) => _entries.Add(entry);

    /// <summary>Removes what a leaving player sent (RPCs and events; its objects are handled by ownership rules).</summary>
    public void RemoveSentBy(int actor) =>
        _entries.RemoveAll(e => e.SenderActor == actor && e.Kind != CacheKind.Instantiation);

    /// <summary>Removes an object's instantiation and every buffered call made on it.</summary>
    public void RemoveView(int viewId) =>
        _entries.RemoveAll(e => e.ViewId == viewId && e.Kind != CacheKind.CachedEvent);
}
