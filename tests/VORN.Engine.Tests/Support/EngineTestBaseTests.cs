using VORN.Engine.Core;
using Xunit.Sdk;

namespace VORN.Engine.Tests.Support;

/// <summary>The test base itself: a callback that throws fails the test that ran it unless the test declared it.</summary>
public sealed class EngineTestBaseTests
{
    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("thrown every frame");
    }

    private sealed class SceneThatThrows : EngineTest
    {
        public void Run(string? declared)
        {
            if (declared is not null) ExpectError(declared);
            new SceneObject("thrower").AddComponent<Thrower>();
            Frames(3);
        }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("a fault some other test expects", true)]
    [InlineData("thrown every frame", false)]
    [InlineData("Thrower", false)]
    public void AThrowInOnUpdateFailsTheTestUnlessDeclared(string? declared, bool fails)
    {
        var test = new SceneThatThrows();
        test.Run(declared);

        var failure = Record.Exception(test.Dispose);

        if (!fails)
        {
            Assert.Null(failure);
            return;
        }
        Assert.IsType<FailException>(failure);
        Assert.Contains("OnUpdate failed", failure.Message);
        Assert.Contains("thrown every frame", failure.Message);
    }

    /// <summary>A hub made on first use, as game singletons are.</summary>
    private sealed class Hub : Behaviour
    {
        public static Hub? Current { get; private set; }

        public static Hub Instance => Current is { IsAlive: true } ? Current : Current = new SceneObject("hub").AddComponent<Hub>();
    }

    /// <summary>Asks for the hub as it goes, as a component unsubscribing from it does.</summary>
    private sealed class HubUser : Behaviour
    {
        protected override void OnDestroy() => _ = Hub.Instance;
    }

    private sealed class SceneWithAHubUser : EngineTest
    {
        public void Run()
        {
            new SceneObject("user").AddComponent<HubUser>();
            Frames(1);
        }
    }

    [Fact]
    public void AHubMadeWhileTheEngineResetsIsDeadAfterIt()
    {
        var test = new SceneWithAHubUser();
        test.Run();
        test.Dispose();
        // Made during the reset, it would otherwise live on outside the world, never updated, and be handed to the
        // next test as the hub.
        Assert.NotNull(Hub.Current);
        Assert.False(Hub.Current.IsAlive);
    }
}
