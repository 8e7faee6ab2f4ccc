/*
 * Runs counting behaviours through simulated frames and compares their counters with the
 * registration counts of the shared kx_UpdateManager.Instance. Each test adds its behaviours to
 * new scene objects, advances time with Frames, then reads both sides. The expected counts are
 * exact, so a behaviour still registered from elsewhere would break them.
 */
using VORN.Engine.Core;
using VORN.Game.Match;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Match;

[Collection(EngineCollection.Name)]
public sealed class UpdateDispatchTests : GameTest
{
    private sealed class SlowOnly : kx_ManagedBehaviour
    {
        public int Slow;
        public override void OnSlowUpdate() => Slow++;
    }

    private sealed class EveryStep : kx_ManagedBehaviour
    {
        public int Frames, FixedSteps, Lates;
        public override void OnManagedUpdate() => Frames++;
        public override void OnManagedFixedUpdate() => FixedSteps++;
        public override void OnManagedLateUpdate() => Lates++;
    }

    [Fact]
    public void ASlowOnlyBehaviourRunsAboutTwiceASecondAndNeverPerFrame()
    {
        var slow = new SceneObject("slow").AddComponent<SlowOnly>();
        // 180 frames of 1/60 s make 3 s, so a call each half second gives 6, or 5 if the last one
        // falls just past the end.
        Frames(180, 1f / 60f);

        Assert.InRange(slow.Slow, 5, 6);
        var manager = kx_UpdateManager.Instance;
        Assert.Equal((0, 0, 0, 1), (manager.RegularCount, manager.FixedCount, manager.LateCount, manager.SlowCount));
    }

    [Fact]
    public void EachOverriddenOperationIsCalledAtItsPointOfTheFrame()
    {
        var every = new SceneObject("every").AddComponent<EveryStep>();
        Frames(1);
        int before = every.Frames;
        // Four frames of 0.04 s: one frame call and two fixed steps each.
        Frames(4, 0.04f);
        Assert.Equal((4, 4), (every.Frames - before, every.Lates - before));
        // Four times two steps is 8. Unlike the other counters this one has no baseline, so the
        // range leaves room for a step from the first frame.
        Assert.InRange(every.FixedSteps, 8, 9);
        Assert.Equal(0, kx_UpdateManager.Instance.SlowCount);
    }

    [Fact]
    public void DisablingUnregistersAndEnablingRegistersOnce()
    {
        var every = new SceneObject("every").AddComponent<EveryStep>();
        Frames(2);
        every.Enabled = false;
        int frozen = every.Frames;
        Frames(3);
        Assert.Equal(frozen, every.Frames);
        Assert.Equal(0, kx_UpdateManager.Instance.RegularCount);

        // Switched on, off and on again with no frame between: a double registration would show as
        // a count of 2 and two calls per frame.
        every.Enabled = true;
        every.Enabled = false;
        every.Enabled = true;
        Frames(3);
        Assert.Equal(1, kx_UpdateManager.Instance.RegularCount);
        Assert.Equal(frozen + 3, every.Frames);
    }

    [Fact]
    public void DestroyedBehavioursLeaveEveryList()
    {
        var every = new SceneObject("every").AddComponent<EveryStep>();
        var slow = new SceneObject("slow").AddComponent<SlowOnly>();
        Frames(1);
        // One behaviour goes through the manager's own removal, the other with its scene object;
        // both ways must empty the lists.
        kx_UpdateManager.RemoveSpecificItemAndDestroyIt(every);
        SceneObject.Destroy(slow.SceneObject);
        Frames(2);
        var manager = kx_UpdateManager.Instance;
        Assert.Equal((0, 0, 0, 0), (manager.RegularCount, manager.FixedCount, manager.LateCount, manager.SlowCount));
        Assert.True(every.IsDestroyed);
    }
}
