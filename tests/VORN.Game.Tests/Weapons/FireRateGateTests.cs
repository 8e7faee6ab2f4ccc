using VORN.Game.Combat;

namespace VORN.Game.Tests.Weapons;

/// <summary>The gate alone, driven the way a held trigger drives it: once per frame, shots while due and rounds remain.</summary>
public sealed class FireRateGateTests
{
    /// <summary>Holds the trigger for <paramref name="frames"/> frames of <paramref name="frameTime"/>; returns the shots of each frame.</summary>
    private static int[] Hold(float fireRate, float frameTime, int frames, int magazine)
    {
        var gate = new FireRateGate();
        var perFrame = new int[frames];
        int rounds = magazine;
        for (int f = 1; f <= frames; f++)
        {
            float now = f * frameTime;
            gate.CatchUp(now, frameTime, fireRate);
            while (gate.IsDue(now) && rounds > 0)
            {
                rounds--;
                perFrame[f - 1]++;
                gate.Spend(fireRate);
            }
        }
        return perFrame;
    }

    public static TheoryData<float, float, int, int, int, int> Cases => new()
    {
        // rate, frame time, frames, magazine, expected shots, most shots in one frame
        { 0.1f, 1f / 60f, 60, 30, 10, 1 },      // one second at 60 FPS
        { 0.1f, 1f / 60f, 120, 30, 20, 1 },
        { 0.09f, 1f / 60f, 60, 30, 12, 1 },     // 0, 0.09 ... 0.99
        { 0.1f, 0.16f, 5, 100, 10, 2 },         // a frame longer than the rate: two shots in a frame
        { 0.1f, 0.25f, 4, 100, 12, 3 },
        { 0.1f, 0.16f, 8, 5, 5, 2 },            // never more than the magazine
        { 0.06f, 1f / 30f, 30, 12, 12, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AHeldTriggerFiresAtTheRateAndCatchesUpWithoutBacklog(float rate, float frameTime, int frames, int magazine, int shots, int mostInAFrame)
    {
        var perFrame = Hold(rate, frameTime, frames, magazine);
        Assert.Equal((shots, mostInAFrame), (perFrame.Sum(), perFrame.Max()));
    }

    [Theory]
    [InlineData(0.5f, 0.45f, 0.1f, false)]
    [InlineData(0.5f, 0.3f, 0.1f, true)]
    [InlineData(1.0f, 0.0f, 1.2f, false)]
    [InlineData(2.5f, 1.0f, 1.2f, true)]
    public void FireRatePassedComparesTheTimeSinceTheGate(float now, float gateAt, float rate, bool passed)
    {
        var gate = new FireRateGate { nextFireTime = gateAt };
        Assert.Equal(passed, gate.Passed(now, rate));
    }

    [Theory]
    [InlineData(1.05f, 1.0f, 0.35f, 1.05f)]
    [InlineData(0.4f, 1.0f, 0.35f, 1.1f)]
    [InlineData(1.0f, 1.0f, 0.35f, 1.0f)]
    public void AfterABurstTheGateStepsByWholePeriodsPastNow(float gateAt, float now, float rate, float expected)
    {
        var gate = new FireRateGate { nextFireTime = gateAt };
        gate.StepPast(now, rate);
        Assert.Equal(expected, gate.nextFireTime, 4);
    }
}
