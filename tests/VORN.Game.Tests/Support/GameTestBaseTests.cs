/*
 * Tests the GameTest base class from outside: a nested Scene derives from it and is built, run and
 * disposed inside a test, so that the verdict of its Dispose can be caught and examined. The
 * scenes share the static kx_GameData instance, so one must be disposed before the next is built.
 */
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using Xunit.Sdk;

namespace VORN.Game.Tests.Support;

/// <summary>
/// The game test base: it fails a test on an undeclared fault line, whether thrown in a callback or logged, and a
/// test that changes the registry leaves no trace for the next one.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GameTestBaseTests
{
    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("thrown every frame");
    }

    private sealed class Scene : GameTest
    {
        public static kx_GameData Registry => kx_GameData.Instance!;

        public void Run(bool throwInUpdate, string? declared)
        {
            // Part of the line is enough for a declaration, as the "IOException" row shows.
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
    public void AnUndeclaredFaultFailsTheTest(bool throwInUpdate, string? declared, bool fails)
    {
        var test = new Scene();
        test.Run(throwInUpdate, declared);

        // The base class reports faults on disposal, so the exception is recorded here and not
        // around Run.
        var failure = Record.Exception(test.Dispose);

        if (!fails)
        {
            Assert.Null(failure);
            return;
        }
        Assert.IsType<FailException>(failure);
        Assert.Contains("thrown every frame", failure.Message);
    }

    [Fact]
    public void ARegistryChangedByOneTestIsReadAfreshByTheNext()
    {
        // Read straight from the file, these values do not depend on the shared instance that the
        // test changes.
        var shipped = Json.FromJson<kx_GameData>(File.ReadAllText(SettingsAssets.PathOf(kx_GameData.ResourceName)))!;
        var first = new Scene();
        Scene.Registry.CountDownTime = 3600;
        Scene.Registry.PlayerRespawnTime = 0.3f;
        Scene.Registry.GameVersion = "0.9-old";
        first.Dispose();

        var next = new Scene();
        // The values are copied and the scene disposed before any assertion, so a failing one
        // cannot leave the scene open.
        var seen = (Scene.Registry.CountDownTime, Scene.Registry.PlayerRespawnTime, Scene.Registry.GameVersion);
        next.Dispose();

        // If the shipped value were 3600 itself, the comparison below could not reveal a leftover
        // change.
        Assert.NotEqual(3600, shipped.CountDownTime);
        Assert.Equal((shipped.CountDownTime, shipped.PlayerRespawnTime, shipped.GameVersion), seen);
    }
}
