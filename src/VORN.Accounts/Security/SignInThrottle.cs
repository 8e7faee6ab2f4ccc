using System.Collections.Concurrent;

namespace VORN.Accounts.Security;

/// <summary>Counts failed sign-ins per login name and per address in a sliding window; once either count reaches
/// its limit, further attempts are refused without checking the password until old failures age out.</summary>
public sealed class SignInThrottle(int failuresPerName, int failuresPerAddress, TimeSpan window, TimeProvider clock)
{
    private const int PruneAbove = 10_000;

    private readonly ConcurrentDictionary<string, Queue<long>> _failures = new(StringComparer.Ordinal);
    private long _lastPrune = clock.GetTimestamp();

    public bool IsBlocked(string loginKey, string address) =>
        Count(NameKey(loginKey)) >= failuresPerName || Count(AddressKey(address)) >= failuresPerAddress;

    public void RecordFailure(string loginKey, string address)
    {
        Add(NameKey(loginKey));
        Add(AddressKey(address));
        // Forget names and addresses whose failures have all aged out, at most once per window.
        var last = Interlocked.Read(ref _lastPrune);
        if (_failures.Count > PruneAbove && clock.GetElapsedTime(last) > window && Interlocked.CompareExchange(ref _lastPrune, clock.GetTimestamp(), last) == last)
        {
            foreach (var key in _failures.Keys)
            {
                if (Count(key) == 0)
                {
                    _failures.TryRemove(key, out _);
                }
            }
        }
    }

    private static string NameKey(string loginKey) => "n:" + loginKey;

    private static string AddressKey(string address) => "a:" + address;

    private void Add(string key)
    {
        var queue = _failures.GetOrAdd(key, _ => new Queue<long>());
        lock (queue)
        {
            queue.Enqueue(clock.GetTimestamp());
        }
    }

    private int Count(string key)
    {
        if (!_failures.TryGetValue(key, out var queue))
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
