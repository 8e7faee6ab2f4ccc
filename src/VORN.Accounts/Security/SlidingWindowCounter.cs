using System.Collections.Concurrent;

namespace VORN.Accounts.Security;

/// <summary>Counts events per key over a sliding window, forgetting keys whose events have all aged out.</summary>
public sealed class SlidingWindowCounter(TimeSpan window, TimeProvider clock) : IEventWindow
{
    public Task AddAsync(string key)
    {
        Add(key);
        return Task.CompletedTask;
    }

    public Task<int> CountAsync(string key) => Task.FromResult(Count(key));

    private const int PruneAbove = 10_000;

    private readonly ConcurrentDictionary<string, Queue<long>> _events = new(StringComparer.Ordinal);
    private long _lastPrune = clock.GetTimestamp();

    public void Add(string key)
    {
        var queue = _events.GetOrAdd(key, _ => new Queue<long>());
        lock (queue)
        {
            queue.Enqueue(clock.GetTimestamp());
        }
        // At most once per window, so a flood of new keys cannot make every call walk the whole table.
        var last = Interlocked.Read(ref _lastPrune);
        if (_events.Count > PruneAbove && clock.GetElapsedTime(last) > window && Interlocked.CompareExchange(ref _lastPrune, clock.GetTimestamp(), last) == last)
        {
            foreach (var stale in _events.Keys.Where(k => Count(k) == 0))
            {
                _events.TryRemove(stale, out _);
            }
        }
    }

    public int Count(string key)
    {
        if (!_events.TryGetValue(key, out var queue))
        {
            return 0;
        }
        lock (queue)
        {
            while (queue.Count > 0 && clock.GetElapsedTime(queue.Peek()) > window)
            {
                queue.Dequeue();
            }
            return queue.Count;
        }
    }
}
