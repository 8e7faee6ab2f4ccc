using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Game.Tests.Network.Support;
using Xunit.Sdk;

namespace VORN.Game.Tests.Support;

/// <summary>The game test base fails a test on an undeclared fault line, whether thrown in a callback or logged.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameTestBaseTests
{
    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("thrown every frame");
    }

    private sealed class Scene : GameTest
    {
        public void Run(bool throwInUpdate, string? declared)
        {
            if (declared is not null) ExpectError(declared);
            if (throwInUpdate) new SceneObject("thrower").AddComponent<Thrower>();
            else Log.Warning("send failed: System.IO.IOException: thrown every frame");
            Frames(3);
        }
    }

    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, true)]
    [InlineData(true, "thrown every frame", false)]
    [InlineData(false, "IOException", false)]
    public void An_undeclared_fault_fails_the_test(bool throwInUpdate, string? declared, bool fails)
    {
        var test = new Scene();
        test.Run(throwInUpdate, declared);

        var failure = Record.Exception(test.Dispose);

        if (!fails)
        {
            Assert.Null(failure);
            return;
        }
        Assert.IsType<FailException>(failure);
        Assert.Contains("thrown every frame", failure.Message);
    }
}
