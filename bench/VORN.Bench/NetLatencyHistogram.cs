namespace VORN.Bench;

/// <summary>Durations in 10-microsecond buckets up to a bound (one second unless told); each filled by one thread,
/// merged at the end. Longer durations count in the last bucket.</summary>
internal sealed class NetLatencyHistogram(double maxMs = 1000)
{
    private const double BucketMs = 0.01;
    private readonly long[] _buckets = new long[(int)(maxMs / BucketMs) + 1];

    public long Count { get; private set; }

    public void Add(double milliseconds)
    {
        int bucket = (int)Math.Clamp(milliseconds / BucketMs, 0, _buckets.Length - 1);
        _buckets[bucket]++;
        Count++;
    }

    public static NetLatencyHistogram Merge(IEnumerable<NetLatencyHistogram> parts)
    {
        var list = parts.ToList();
        var merged = new NetLatencyHistogram(list.Count == 0 ? 1000 : (list[0]._buckets.Length - 1) * BucketMs);
        foreach (var part in list)
        {
            for (int i = 0; i < merged._buckets.Length; i++) merged._buckets[i] += part._buckets[i];
            merged.Count += part.Count;
        }
        return merged;
    }

    public double Percentile(double fraction)
    {
        if (Count == 0) return double.NaN;
        long rank = (long)Math.Ceiling(fraction * Count);
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank) return (i + 1) * BucketMs;
        }
        return _buckets.Length * BucketMs;
    }
}
