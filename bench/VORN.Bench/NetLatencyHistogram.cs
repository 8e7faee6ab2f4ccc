namespace VORN.Bench;

/// <summary>Relay latencies in 10-microsecond buckets up to one second; one per worker thread, merged at the end.</summary>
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

    public void Merge(NetLatencyHistogram other)
    {
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] += other._buckets[i];
        Count += other.Count;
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
