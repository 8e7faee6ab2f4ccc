using VORN.Net.Client;
using VORN.Net.Transport;

namespace VORN.Net.Tests.Robustness;

/// <summary>Resend delays follow the lowest round trip read lately, not the loss-inflated readings around it.</summary>
public sealed class ResendTimingTests
{
    [Theory]
    // Round-trip readings as "milliseconds@time"; the delay is 25 ms plus 2.1 round trips.
    [InlineData("300@0 5@100 300@200", 35.5)]
    [InlineData("5@0 300@100 900@200 300@300", 35.5)]
    [InlineData("0@0 0@100", 0)]
    [InlineData("0@0 40@100", 109)]
    // A path that got slower is followed once the low reading has left both halves of the window.
    [InlineData("5@0 300@4000", 35.5)]
    [InlineData("5@0 300@4000 300@8000", 655)]
    // Readings closer together than the retiming period are not taken.
    [InlineData("300@0 5@50", 655)]
    public void TheDelayFollowsTheLowestRecentRoundTrip(string readings, double expectedMs)
    {
        var timing = new ResendTiming();
        foreach (var reading in readings.Split(' '))
        {
            var parts = reading.Split('@');
            timing.Update(int.Parse(parts[0]), double.Parse(parts[1]), peer: null);
        }
        Assert.Equal(expectedMs, timing.DelayMs, precision: 3);
    }

    [Fact]
    public void TheClientsShortestRoundTripIsTheLowestOfItsRecentClockSamples()
    {
        var time = new ServerTimeEstimator();
        // Each sample is sent "ago" seconds before it is added; a loaded machine only lengthens them a little.
        void Sample(double ago) => time.AddSample(time.LocalNow - ago, serverTime: 100);
        Sample(0.5);
        Sample(0.1);
        Sample(0.9);
        Assert.InRange(time.ShortestRoundTrip, 0.1, 0.3);
        for (int i = 0; i < 16; i++) Sample(0.6);
        Assert.InRange(time.ShortestRoundTrip, 0.6, 0.8);
        time.Reset();
        Assert.Equal(0, time.ShortestRoundTrip);
    }
}
