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
}
