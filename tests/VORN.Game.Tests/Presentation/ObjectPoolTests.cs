/*
 * Tests the pool that builds scene objects ahead of time and hands them out in a ring, and below
 * it a few fixed game texts. The constructor registers a "Spark" template and lets the pool build
 * three bullets and one decal when it wakes. Instantiate then walks a pool's list in order, places
 * and shows the next object, and starts over at the end, so an object still in use can be handed
 * out again.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Game.Presentation;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Presentation;

[Collection(EngineCollection.Name)]
public sealed class ObjectPoolTests : GameTest
{
    private readonly kx_ObjectPooling _pool;

    public ObjectPoolTests()
    {
        // The template must be registered before the scope below ends, because the pool builds its
        // instances from it as it wakes.
        Templates.Register("Spark", () => new SceneObject("spark"));
        // RegistreOnStart is assigned after AddComponent; the scope delays waking until then, or
        // the pool would find no entries to build.
        using (new ConstructionScope())
        {
            _pool = new SceneObject("Pool").AddComponent<kx_ObjectPooling>();
            _pool.RegistreOnStart = [new("bullet", "Spark", 3), new("decal", "Spark", 1)];
        }
    }

    private static Vector3 At(float x) => new(x, 0, 0);

    [Fact]
    public void PoolsBuiltAtWakeHoldHiddenChildren()
    {
        Assert.Equal(["bullet", "decal"], _pool.PoolObjectList.Select(p => p.Name));
        var bullets = _pool.PoolObjectList[0].PoolList;
        Assert.Equal(3, bullets.Count);
        Assert.All(bullets, b => Assert.False(b.ActiveSelf));
        Assert.All(bullets, b => Assert.Same(_pool.Transform, b.Transform.Parent));
    }

    [Fact]
    public void TheRingHandsOutTheFirstInstanceAgainOnTheFourthRequest()
    {
        // With three bullets, requests 1 to 4 get instances 0, 1, 2 and 0. The last one moves
        // instance 0 from x = 1 to x = 4, while instance 1 stays at x = 2.
        var handed = Enumerable.Range(1, 4).Select(i => _pool.Instantiate("bullet", At(i), Quaternion.Identity)!).ToArray();
        Assert.Equal(3, handed.Distinct().Count());
        Assert.Same(handed[0], handed[3]);
        Assert.Equal(At(4), handed[3].Transform.Position);
        Assert.True(handed[3].ActiveSelf);
        Assert.Equal(At(2), handed[1].Transform.Position);
    }

    [Fact]
    public void ADestroyedInstanceIsRebuiltWhenItsTurnComes()
    {
        var first = _pool.Instantiate("bullet", At(1), Quaternion.Identity)!;
        SceneObject.Destroy(first);
        // Destruction takes effect with the frame, so the pool's list holds a dead entry from here
        // on.
        Frames(1);
        _pool.Instantiate("bullet", At(2), Quaternion.Identity);
        _pool.Instantiate("bullet", At(3), Quaternion.Identity);
        // Requests two and three use up the other bullets, so this one comes back to the dead
        // entry at index 0. The pool must fill that same place, keeping the count at 3 and the
        // ring's order.
        var replacement = _pool.Instantiate("bullet", At(4), Quaternion.Identity)!;

        Assert.NotSame(first, replacement);
        Assert.False(replacement.IsDestroyed);
        Assert.Same(_pool.Transform, replacement.Transform.Parent);
        Assert.Equal(3, _pool.PoolObjectList[0].PoolList.Count);
        Assert.Same(replacement, _pool.PoolObjectList[0].PoolList[0]);
    }

    /// <summary>
    /// Pool names match by exact case: "Bullet" is as unknown as "smoke", though "bullet" exists.
    /// </summary>
    [Theory]
    [InlineData("Bullet")]
    [InlineData("smoke")]
    public void UnregisteredNamesYieldNothing(string name)
    {
        ExpectError($"Object {name} has not been register for pooling");
        Assert.Null(_pool.Instantiate(name, At(0), Quaternion.Identity));
        Assert.True(Logged(LogLevel.Error, $"Object {name} has not been register for pooling."));
    }

    [Fact]
    public void APoolWithoutATemplateIsNotBuiltAndASecondOfTheSameNameIsNeverUsed()
    {
        _pool.RegisterObject("blood", null, 4);
        Assert.True(Logged(LogLevel.Warning, "Can't pooled the prefab for: blood because the prefab has not been assigned."));
        Assert.DoesNotContain(_pool.PoolObjectList, p => p.Name == "blood");

        // The name is taken already, so the look-up must keep finding the first pool. That ring
        // has one instance and wraps back to index 0 after each hand-out.
        _pool.RegisterObject("decal", "Spark", 5);
        var decal = _pool.Instantiate("decal", At(1), Quaternion.Identity);
        Assert.Same(_pool.PoolObjectList[1].PoolList[0], decal);
        Assert.Equal(0, _pool.PoolObjectList[1].CurrentPool);
    }

    [Fact]
    public void ThePoolIsFoundInTheScene() => Assert.Same(_pool, kx_ObjectPooling.Instance);
}

public sealed class GameTextTests
{
    [Fact]
    public void TheDisconnectNoticeHasThreeLines()
    {
        // The text has one placeholder for the cause and carries its own line breaks, so splitting
        // gives exactly the three lines shown.
        string[] lines = string.Format(kx_GameTexts.DisconnectCause, "Timeout").Split('\n');
        Assert.Equal(["<size=25><b>OOPS!</b></size>", "COULD NOT CONNECT TO THE SERVER.", "CAUSE: Timeout"], lines);
    }

    [Fact]
    public void JoinInLeavesOneBlankBeforeWhatFollows() => Assert.Equal("Join in Delta", kx_GameTexts.JoinIn + "Delta");

    [Fact]
    public void BotNamesAreDistinctAndAnisotropyHasAnOptionPerSetting()
    {
        // Comparing the distinct count with the same number catches a name that was added twice.
        Assert.Equal(87, kx_GameTexts.RandomNames.Count);
        Assert.Equal(87, kx_GameTexts.RandomNames.Distinct().Count());
        Assert.Equal(["Disable", "Enable", "Force Enable"], kx_GameTexts.AntiStropicOptions);
    }
}
