namespace VORN.Bench;

/// <summary>Durations in 10-microsecond buckets up to one second; each filled by one thread, merged at the end.</summary>
internal sealed class NetLatencyHistogram
{
    private const double BucketMs = 0.01;
    private readonly long[] _buckets = new long[100_001];

    public long Count { get; private set; }

    public void Add(double milliseconds)
    {
        int bucket = (int)Math.Clamp(milliseconds / BucketMs, 0, _buckets.Length - 1);
        _buckets[bucket]++;
        Count++;
    }

    public static NetLatencyHistogram Merge(IEnumerable<NetLatencyHistogram> parts)
    {
        var merged = new NetLatencyHistogram();
        foreach (var part in parts)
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
