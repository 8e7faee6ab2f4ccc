using System.Diagnostics;

namespace VORN.Net.Client;

/// <summary>
/// Estimates the server's clock from round trips: each answer says what the server's clock read, and the sample with
/// the shortest round trip among the recent ones bounds the error best (at most half that round trip).
/// </summary>
internal sealed class ServerTimeEstimator
{
    private const int Window = 16;
    private readonly Stopwatch _local = Stopwatch.StartNew();
    private readonly Queue<(double RoundTrip, double Offset)> _samples = new();
    private double _offset;

    public bool HasEstimate => _samples.Count > 0;
    public double LocalNow => _local.Elapsed.TotalSeconds;
    public double ServerNow => LocalNow + _offset;
    public double LastRoundTrip { get; private set; }
    /// <summary>The shortest round trip of the recent samples, in seconds: the samples travel unreliably, so a lost
    /// one never lengthens it.</summary>
    public double ShortestRoundTrip { get; private set; }

    public void AddSample(double sentAtLocal, double serverTime)
    {
        double now = LocalNow;
        double roundTrip = now - sentAtLocal;
        if (roundTrip < 0 || roundTrip > 10) return;
        LastRoundTrip = roundTrip;
        _samples.Enqueue((roundTrip, serverTime + roundTrip / 2 - now));
        while (_samples.Count > Window) _samples.Dequeue();
        var shortest = _samples.MinBy(s => s.RoundTrip);
        _offset = shortest.Offset;
        ShortestRoundTrip = shortest.RoundTrip;
    }

    public void Reset()
    {
        _samples.Clear();
        _offset = 0;
        ShortestRoundTrip = 0;
    }
}
