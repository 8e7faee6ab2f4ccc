using StackExchange.Redis;

namespace VORN.Accounts.Security;

/// <summary>
/// Events per key over a sliding window in Redis, so that every account server instance counts the same events: each
/// key is a sorted set of event times that expires a window after its newest event.
/// </summary>
public sealed class RedisEventWindow(IDatabase database, string keyPrefix, TimeSpan window, TimeProvider clock) : IEventWindow
{
    public async Task AddAsync(string key)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var batch = database.CreateBatch();
        var writes = new[]
        {
            batch.SortedSetAddAsync(keyPrefix + key, Guid.NewGuid().ToString("N"), now),
            batch.KeyExpireAsync(keyPrefix + key, window),
        };
        batch.Execute();
        await Task.WhenAll(writes);
    }

    public async Task<int> CountAsync(string key)
    {
        long oldest = clock.GetUtcNow().ToUnixTimeMilliseconds() - (long)window.TotalMilliseconds;
        var batch = database.CreateBatch();
        var prune = batch.SortedSetRemoveRangeByScoreAsync(keyPrefix + key, double.NegativeInfinity, oldest, Exclude.Stop);
        var count = batch.SortedSetLengthAsync(keyPrefix + key);
        batch.Execute();
        await prune;
        return (int)await count;
    }
}
