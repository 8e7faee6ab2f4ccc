/*
 * Checks how frame time is turned into fixed steps and into the game's clocks. A behaviour counts
 * its fixed steps while the tests feed in frames of a chosen length. Each test first runs a frame
 * of zero length, so that the behaviour is started before any time is counted.
 */
using VORN.Engine.Core;
using VORN.Engine.Tests.Support;
using VORN.Engine.Timing;

namespace VORN.Engine.Tests.Core;

public sealed class TimeTests : EngineTest
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public float DeltaSeenInStep;
        protected override void OnFixedUpdate()
        {
            Steps++;
            DeltaSeenInStep = Time.Delta;
        }
    }

    private StepCounter Counter() => new SceneObject("Counter").AddComponent<StepCounter>();

    [Theory]
    [InlineData(10, 1f / 60f, 8)]    // 0.1667 s of frames hold 8 whole steps of 0.02 s
    [InlineData(50, 0.02f, 50)]
    [InlineData(4, 0.05f, 10)]       // 0.2 s: the fractions add up across frames
    [InlineData(1, 1f, 8)]           // a long stall is cut to the per-frame bound
    public void FixedStepsFollowTheAccumulatorWithABoundedCatchUp(int frames, float frameSeconds, int expectedSteps)
    {
        StepCounter counter = Counter();
        Frames(1, 0f); // starts the behaviour without advancing time
        Frames(frames, frameSeconds);
        Assert.Equal(expectedSteps, counter.Steps);
        // Inside a fixed step Time.Delta reads as the fixed step length, whatever the frame length
        // was.
        Assert.Equal(Time.FixedDelta, counter.DeltaSeenInStep);
    }

    [Fact]
    public void TheBacklogOfAStallIsDroppedInsteadOfReplayed()
    {
        StepCounter counter = Counter();
        Frames(1, 0f);
        Frames(1, 1f);
        // A 1 s frame holds 50 steps of 0.02 s but runs 8; replaying the rest would show up as a
        // jump in the next frame, where 1 or 2 are accepted.
        int afterStall = counter.Steps;
        Frames(1, 0.02f);
        Assert.InRange(counter.Steps - afterStall, 1, 2);
    }

    [Fact]
    public void AZeroTimeScaleStopsGameTimeButNotUnscaledTime()
    {
        StepCounter counter = Counter();
        Frames(1, 0f);
        Time.Scale = 0f;
        Frames(10, 0.02f);
        Assert.Equal(0, counter.Steps);
        Assert.Equal(0f, Time.Elapsed);
        Assert.Equal(0f, Time.Delta);
        Assert.Equal(0.2f, Time.UnscaledElapsed, 4);
        // The starting frame and the ten frozen ones: frames are counted even when game time
        // stands still.
        Assert.Equal(11, Time.FrameCount);
    }
}
