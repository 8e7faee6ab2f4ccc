using System.Diagnostics;

namespace VORN.Net.Transport;

/// <summary>Limits per connection: message size, message and byte rates (token buckets), and tolerance for malformed input.</summary>
public sealed record GuardLimits(
    int MaxMessageBytes = 16 * 1024,
    double MessagesPerSecond = 300,
    double BytesPerSecond = 256 * 1024,
    double BurstSeconds = 2,
    int MaxMalformedMessages = 20,
    int MaxConsecutiveDrops = 2000);

/// <summary>Decides, message by message, whether a connection's input is still acceptable.</summary>
internal sealed class ConnectionGuard(GuardLimits limits)
{
    private double _messageTokens = limits.MessagesPerSecond * limits.BurstSeconds;
    private double _byteTokens = limits.BytesPerSecond * limits.BurstSeconds;
    private long _lastRefill = Stopwatch.GetTimestamp();
    private int _malformed;
    private int _consecutiveDrops;

    /// <summary><see cref="RateLimited"/> drops a well-formed message that came too soon, <see cref="Drop"/> a malformed one.</summary>
    public enum Verdict { Accept, Drop, RateLimited, Disconnect }

    public Verdict Admit(int size)
    {
        if (size > limits.MaxMessageBytes) return ReportMalformed();
        Refill();
        if (_messageTokens < 1 || _byteTokens < size)
            return ++_consecutiveDrops > limits.MaxConsecutiveDrops ? Verdict.Disconnect : Verdict.RateLimited;
        _consecutiveDrops = 0;
        _messageTokens -= 1;
        _byteTokens -= size;
        return Verdict.Accept;
    }

    public Verdict ReportMalformed() => ++_malformed > limits.MaxMalformedMessages ? Verdict.Disconnect : Verdict.Drop;

    private void Refill()
    {
        long now = Stopwatch.GetTimestamp();
        double seconds = (now - _lastRefill) / (double)Stopwatch.Frequency;
        _lastRefill = now;
        _messageTokens = Math.Min(limits.MessagesPerSecond * limits.BurstSeconds, _messageTokens + seconds * limits.MessagesPerSecond);
        _byteTokens = Math.Min(limits.BytesPerSecond * limits.BurstSeconds, _byteTokens + seconds * limits.BytesPerSecond);
    }
}
