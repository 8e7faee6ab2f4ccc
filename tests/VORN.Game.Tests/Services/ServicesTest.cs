using VORN.Engine.Core;
using VORN.Game.Services.Ads;
using VORN.Game.Services.Analytics;
using VORN.Game.Services.Remote;
using VORN.Game.Services.Startup;
using VORN.Game.Tests.Network.Support;
using VORN.Tests.Support;

namespace VORN.Game.Tests.Services;

/// <summary>A memory reading the test sets.</summary>
public sealed class FixedMemory(long megabytes) : IDeviceMemory
{
    public long SystemMemoryMegabytes => megabytes;
}

/// <summary>Reachability the test switches.</summary>
public sealed class SwitchedReachability : IReachability
{
    public bool Reachable { get; set; } = true;
    public int Checks { get; private set; }

    public Task<bool> CheckAsync()
    {
        // Counted before the answer is given, so checks that report no connection are included.
        Checks++;
        return Task.FromResult(Reachable);
    }
}

/// <summary>The client services on their kept object, as the client starts them, with the statics they keep reset.</summary>
public abstract class ServicesTest : GameTest
{
    protected readonly SwitchedReachability Reachability = new();

    /// <summary>
    /// The test framework creates a new instance for each test case, so this runs before every one
    /// of them.
    /// </summary>
    protected ServicesTest()
    {
        RemoteSetting.Reset();
        AnalyticsQueue.CollectionEnabled = false;
    }

    protected SceneObject StartServices(long memoryMegabytes = 4096)
    {
        var root = ClientServices.Start(new FixedMemory(memoryMegabytes), Reachability)
            ?? throw new InvalidOperationException("the services are switched off");
        // The first frames let the services finish starting and load their advertisements before
        // the test uses them.
        Frames(2);
        return root;
    }

    protected static AdsController Ads => AdsController.instance ?? throw new InvalidOperationException("no advertising controller");

    protected static HouseAdsMediation House(SceneObject root) => root.GetComponent<HouseAdsMediation>()!;

    /// <summary>Steps frames until the full-screen advertisement's countdown has run out.</summary>
    protected void FramesUntilCountdownEnds(HouseAdsMediation house) =>
        Poll.Until(() => house.SecondsLeft <= 0f, "the advertisement's countdown", () => Frames(1, 0.1f), timeoutMs: 20_000);

    public override void Dispose()
    {
        RemoteSetting.Reset();
        AnalyticsQueue.CollectionEnabled = false;
        // Time scale and volume are engine-wide, so a value left behind by one test would affect
        // the next.
        Engine.Timing.Time.Scale = 1f;
        Engine.Audio.AudioSettings.MasterVolume = 1f;
        base.Dispose();
    }
}
