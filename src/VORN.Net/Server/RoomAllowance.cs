using System.Diagnostics;

namespace VORN.Net.Server;

/// <summary>A room's limits on each of its players, declared when the room is created.</summary>
internal sealed record RoomLimits(int MaxObjectsPerPlayer, int MaxInstantiationsPerSecond, int MaxRpcsPerSecond, int MaxEventsPerSecond,
    int MaxBytesPerSecond)
{
    /// <summary>A burst may spend this many seconds' worth of a rate at once (a master spawning its bots).</summary>
    public const double BurstSeconds = 3;
}

/// <summary>
/// One player's allowance in its room: token buckets of instantiations, RPCs, raised events and request bytes, and
/// the strikes it earned by asking past a limit. Used under the room's lock.
/// </summary>
internal sealed class RoomAllowance(RoomLimits limits)
{
    public static readonly RoomAllowance None = new(new RoomLimits(0, 0, 0, 0, 0));

    private TokenBucket _instantiations = new(limits.MaxInstantiationsPerSecond);
    private TokenBucket _rpcs = new(limits.MaxRpcsPerSecond);
    private TokenBucket _events = new(limits.MaxEventsPerSecond);
    private TokenBucket _bytes = new(limits.MaxBytesPerSecond);

    public int Strikes { get; private set; }

    public bool TryInstantiate() => _instantiations.TryTake(1);

    public bool TryRpc() => _rpcs.TryTake(1);

    public bool TryRaiseEvent() => _events.TryTake(1);

    public bool TrySend(int bytes) => _bytes.TryTake(bytes);

    /// <summary>Counts one refusal; true when the player has now had more than <paramref name="maxStrikes"/>.</summary>
    public bool Strike(int maxStrikes) => ++Strikes > maxStrikes;

    /// <summary>A rate with bursts of <see cref="RoomLimits.BurstSeconds"/> of it, full at first.</summary>
    private struct TokenBucket(double perSecond)
    {
        private double _tokens = perSecond * RoomLimits.BurstSeconds;
        private long _lastRefill = Stopwatch.GetTimestamp();

        public bool TryTake(double amount)
        {
            long now = Stopwatch.GetTimestamp();
            double seconds = (now - _lastRefill) / (double)Stopwatch.Frequency;
            _lastRefill = now;
            _tokens = Math.Min(perSecond * RoomLimits.BurstSeconds, _tokens + seconds * perSecond);
            if (_tokens < amount) return false;
            _tokens -= amount;
            return true;
        }
    }
}
