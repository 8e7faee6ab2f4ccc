using LiteNetLib;

namespace VORN.Net.Transport;

/// <summary>
/// Times one peer's reliable resends from the lowest round trip it showed lately. The transport times them from its
/// round-trip average, which lost pings and answers inflate: at a quarter of the datagrams lost each way it read
/// hundreds of milliseconds on loopback, so each resend waited up to seconds and every later message on the ordered
/// channel with it. The lowest reading of the last few seconds is near the real round trip and still follows a path
/// that got slower, a window later.
/// </summary>
internal sealed class ResendTiming
{
    /// <summary>The transport's own margin over the round trip: a fixed part and a multiple of the round trip.</summary>
    private const float FixedMs = 25;
    private const float RoundTripMultiplier = 2.1f;
    /// <summary>Readings are kept in two halves of this length; the lowest of both times the resends.</summary>
    private const double WindowMs = 4000;
    private const double RetimeEveryMs = 100;

    private int _lowestNow = int.MaxValue, _lowestBefore = int.MaxValue;
    private double _windowStart = double.NegativeInfinity, _lastRetime = double.NegativeInfinity;

    /// <summary>The resend delay the peer was last given, in milliseconds; 0 before the first reading.</summary>
    public float DelayMs { get; private set; }

    /// <summary>Reads the peer's round trip and, every so often, sets its resend delay; call it from any steady loop.</summary>
    public void Update(LiteNetPeer peer, double nowMs) => Update(peer.RoundTripTime, nowMs, peer);

    /// <summary>The same with the round trip given: <paramref name="peer"/> may be null where only the timing is wanted.</summary>
    internal void Update(int roundTripMs, double nowMs, LiteNetPeer? peer)
    {
        if (nowMs - _lastRetime < RetimeEveryMs) return;
        _lastRetime = nowMs;
        if (nowMs - _windowStart >= WindowMs)
        {
            _lowestBefore = _lowestNow;
            _lowestNow = int.MaxValue;
            _windowStart = nowMs;
        }
        // Zero until the first answer to a ping came back.
        if (roundTripMs > 0) _lowestNow = Math.Min(_lowestNow, roundTripMs);
        int lowest = Math.Min(_lowestNow, _lowestBefore);
        if (lowest == int.MaxValue) return;
        DelayMs = FixedMs + RoundTripMultiplier * lowest;
        if (peer is null) return;
        peer.ResendRttMultiplier = 0;
        peer.ResendFixedDelay = DelayMs;
    }
}
