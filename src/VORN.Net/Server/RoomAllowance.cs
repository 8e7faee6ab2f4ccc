using System.Diagnostics;

namespace VORN.Net.Server;

/// <summary>A room's limits on each of its players, declared when the room is created.</summary>
internal sealed record RoomLimits(int MaxObjectsPerPlayer, int MaxInstantiationsPerSecond)
{
    /// <summary>A burst may spend this many seconds' worth of instantiations at once (a master spawning its bots).</summary>
    public const double BurstSeconds = 3;
}

/// <summary>
/// One player's allowance in its room: a token bucket of instantiations, and the strikes it earned by asking past a
/// limit. Used under the room's lock.
/// </summary>
internal sealed class RoomAllowance(RoomLimits limits)
{
    public static readonly RoomAllowance None = new(new RoomLimits(0, 0));

    private double _instantiations = limits.MaxInstantiationsPerSecond * RoomLimits.BurstSeconds;
    private long _lastRefill = Stopwatch.GetTimestamp();

    public int Strikes { get; private set; }

    public bool TryInstantiate()
    {
        long now = Stopwatch.GetTimestamp();
        double seconds = (now - _lastRefill) / (double)Stopwatch.Frequency;
        _lastRefill = now;
        double rate = limits.MaxInstantiationsPerSecond;
        _instantiations = Math.Min(rate * RoomLimits.BurstSeconds, _instantiations + seconds * rate);
        if (_instantiations < 1) return false;
        _instantiations -= 1;
        return true;
    }

    /// <summary>Counts one refusal; true when the player has now had more than <paramref name="maxStrikes"/>.</summary>
    public bool Strike(int maxStrikes) => ++Strikes > maxStrikes;
}
