/*
 * Checks the limiter's cap for one source and its cap for all sources together, on a clock moved
 * by hand so that no test waits a real minute. Lines let through land in a list, whose length and
 * last entry show what was written and what summary Flush added.
 */
using VORN.Net.Transport;

namespace VORN.Net.Tests.Robustness;

public class LogLimiterTests
{
    private sealed class SteppedClock : TimeProvider
    {
        private DateTimeOffset _now = DateTimeOffset.UnixEpoch;
        public override DateTimeOffset GetUtcNow() => _now;
        public void Advance(TimeSpan by) => _now += by;
    }

    [Fact]
    public void EachSourceWritesAFewLinesAMinuteAndTheRestAreCountedOnceTheMinuteIsOver()
    {
        var lines = new List<string>();
        var clock = new SteppedClock();
        var limiter = new LogLimiter(lines.Add, clock);

        for (int i = 0; i < 500; i++) limiter.Write("10.0.0.1", $"bad datagram {i}");
        for (int i = 0; i < 3; i++) limiter.Write("10.0.0.2", $"other {i}");
        // All three lines of the second source pass, so a source that has used up its share takes
        // nothing from another.
        Assert.Equal(LogLimiter.LinesPerSourcePerMinute + 3, lines.Count);
        Assert.Contains("other 2", lines);

        // The minute is not over, so this flush must add no summary.
        limiter.Flush();
        Assert.Equal(LogLimiter.LinesPerSourcePerMinute + 3, lines.Count);
        clock.Advance(TimeSpan.FromSeconds(61));
        limiter.Flush();
        Assert.Equal($"log lines held back in the last minute: {500 - LogLimiter.LinesPerSourcePerMinute} from 10.0.0.1", lines[^1]);

        // A new minute starts afresh, and a quiet one says nothing.
        limiter.Write("10.0.0.1", "again");
        Assert.Equal("again", lines[^1]);
        clock.Advance(TimeSpan.FromSeconds(61));
        limiter.Flush();
        Assert.Equal("again", lines[^1]);
    }

    [Fact]
    public void ManySourcesTogetherWriteNoMoreThanTheWholeLimit()
    {
        var lines = new List<string>();
        var clock = new SteppedClock();
        var limiter = new LogLimiter(lines.Add, clock);
        for (int source = 0; source < 5000; source++)
            for (int i = 0; i < 3; i++) limiter.Write($"10.1.{source / 256}.{source % 256}", "forged");
        Assert.Equal(LogLimiter.LinesPerMinute, lines.Count);
        clock.Advance(TimeSpan.FromMinutes(2));
        limiter.Flush();
        Assert.Equal(LogLimiter.LinesPerMinute + 1, lines.Count);
        Assert.Contains("more sources", lines[^1]);
        // The single summary must stay short instead of naming thousands of sources.
        Assert.True(lines[^1].Length < 1000, lines[^1]);
    }
}
