/*
 * Pins down when behaviour callbacks run as objects are created, disabled, deactivated and
 * destroyed. Recorder components write each callback to one shared static journal, and a test
 * steps frames and compares the journal with the exact list it expects. Take returns the entries
 * and empties the journal, so each comparison covers only what happened since the last one. Make
 * builds a labelled object inside a construction scope, because the label must be set before the
 * first callback is written.
 */
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// Static because the nested Recorder has no reference to the test instance. The constructor
    /// clears it, so entries of an earlier test do not leak into the next.
    /// </summary>
    private static readonly List<string> Journal = new();

    /// <summary>Writes every callback to the journal and runs an optional action inside a chosen one.</summary>
    private sealed class Recorder : Behaviour
    {
        public string Label = "";
        public Action<Recorder>? OnUpdateOnce;
        public Action<Recorder>? OnDestroyAction;
        public bool ThrowInUpdate;

        protected override void OnWake() => Journal.Add($"{Label}:Wake");
        protected override void OnEnable() => Journal.Add($"{Label}:Enable");
        protected override void OnStart() => Journal.Add($"{Label}:Start");
        protected override void OnFixedUpdate() => Journal.Add($"{Label}:Fixed");
        protected override void OnUpdate()
        {
            Journal.Add($"{Label}:Update");
            if (ThrowInUpdate) throw new InvalidOperationException("boom");
            // The field is emptied before the call, so the action runs once even if it throws, and
            // an action that sets a new one is not wiped afterwards.
            var action = OnUpdateOnce;
            OnUpdateOnce = null;
            action?.Invoke(this);
        }
        protected override void OnLateUpdate() => Journal.Add($"{Label}:Late");
        protected override void OnDisable() => Journal.Add($"{Label}:Disable");
        protected override void OnDestroy()
        {
            Journal.Add($"{Label}:Destroy");
            OnDestroyAction?.Invoke(this);
        }
    }

    public LifecycleTests() => Journal.Clear();

    /// <summary>
    /// Wake and Enable are held back until the scope is disposed on return, after Label is set.
    /// Without the scope they would run inside AddComponent and be written with an empty label.
    /// </summary>
    private static Recorder Make(string label, SceneObject? parent = null)
    {
        using var scope = new ConstructionScope();
        var o = new SceneObject(label);
        if (parent is not null) o.Transform.SetParent(parent.Transform);
        var r = o.AddComponent<Recorder>();
        r.Label = label;
        return r;
    }

    private List<string> Take()
    {
        var copy = Journal.ToList();
        Journal.Clear();
        return copy;
    }

    [Fact]
    public void CallbacksRunInTheDocumentedOrder()
    {
        Recorder a = Make("A");
        Assert.Equal(["A:Wake", "A:Enable"], Take());

        Frames(1);
        // Start comes before the first fixed step, and one default frame holds exactly one fixed
        // step.
        Assert.Equal(["A:Start", "A:Fixed", "A:Update", "A:Late"], Take());

        SceneObject.Destroy(a.SceneObject);
        // Destroy only marks the object: nothing is called here, and it still gets a full frame
        // before Disable and Destroy.
        Assert.Empty(Take());
        Frames(1);
        Assert.Equal(["A:Fixed", "A:Update", "A:Late", "A:Disable", "A:Destroy"], Take());
        Assert.True(a.SceneObject.IsDestroyed);

        Frames(1);
        Assert.Empty(Take());
    }

    [Fact]
    public void AnObjectCreatedDuringUpdateStartsNextFrameAndIsNotCalledTwice()
    {
        Recorder a = Make("A");
        Frames(1);
        Take();

        a.OnUpdateOnce = _ => Make("B");
        Frames(1);
        // B wakes and is enabled inside A's update, but gets no Update or Late in this frame, so
        // the running pass does not pick up newcomers.
        Assert.Equal(["A:Fixed", "A:Update", "B:Wake", "B:Enable", "A:Late"], Take());

        Frames(1);
        // B's Start runs ahead of the whole frame; after that both behaviours take turns in
        // creation order within each phase.
        Assert.Equal(["B:Start", "A:Fixed", "B:Fixed", "A:Update", "B:Update", "A:Late", "B:Late"], Take());
    }

    public static TheoryData<string, bool, string[]> DisableCases => new()
    {
        // Disabling a behaviour that has not yet had its turn this pass skips it; one that has keeps its call.
        { "later", true, ["A:Fixed", "B:Fixed", "A:Update", "B:Disable", "A:Late"] },
        { "earlier", false, ["A:Fixed", "B:Fixed", "A:Update", "B:Update", "A:Disable", "B:Late"] },
    };

    [Theory]
    [MemberData(nameof(DisableCases))]
    public void DisablingDuringUpdateNeverSkipsOrDoublesCalls(string which, bool aDisablesB, string[] expected)
    {
        Recorder a = Make("A");
        Recorder b = Make("B");
        Frames(1);
        Take();
        Assert.NotNull(which);
        // The action runs only once. If it ran again, the behaviour re-enabled below would be
        // switched off in the next frame.
        if (aDisablesB) a.OnUpdateOnce = _ => b.Enabled = false;
        else b.OnUpdateOnce = _ => a.Enabled = false;
        Frames(1);
        Assert.Equal(expected, Take());

        // Re-enabling calls enable again but never start a second time.
        (aDisablesB ? b : a).Enabled = true;
        Frames(1);
        string back = aDisablesB ? "B" : "A";
        List<string> journal = Take();
        Assert.Equal($"{back}:Enable", journal[0]);
        Assert.DoesNotContain($"{back}:Start", journal);
        // Exactly one update shows that re-enabling did not register the behaviour twice.
        Assert.Single(journal, $"{back}:Update");
    }

    [Fact]
    public void DestroyingInsideCallbacksIsDeferredAndChained()
    {
        Recorder a = Make("A");
        Recorder b = Make("B");
        Recorder c = Make("C");
        Frames(1);
        Take();

        a.OnUpdateOnce = _ => SceneObject.Destroy(b.SceneObject);
        // C is queued while the destroy pass is already running, so the pass must also take in
        // objects added during it.
        b.OnDestroyAction = _ => SceneObject.Destroy(c.SceneObject);
        Frames(1);
        List<string> journal = Take();
        // B still finishes the frame it was destroyed in, then C goes in the same end-of-frame pass.
        Assert.Equal(["A:Fixed", "B:Fixed", "C:Fixed", "A:Update", "B:Update", "C:Update", "A:Late", "B:Late", "C:Late",
            "B:Disable", "B:Destroy", "C:Disable", "C:Destroy"], journal);
        Assert.True(b.SceneObject.IsDestroyed && c.SceneObject.IsDestroyed);
        Assert.False(a.SceneObject.IsDestroyed);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndWakeHappensOnce()
    {
        Recorder parent = Make("P");
        Recorder child = Make("C", parent.SceneObject);
        Frames(1);
        Take();

        parent.SceneObject.SetActive(false);
        // SetActive acts at once, without a frame, and goes from the parent down to the child.
        Assert.Equal(["P:Disable", "C:Disable"], Take());
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // The child keeps its own active flag; only the combined state changes, which is how it
        // comes back with its parent.
        Assert.True(child.SceneObject.ActiveSelf);
        Frames(1);
        Assert.Empty(Take());

        parent.SceneObject.SetActive(true);
        Assert.Equal(["P:Enable", "C:Enable"], Take());
        Frames(1);
        Assert.DoesNotContain(Take(), e => e.EndsWith(":Wake") || e.EndsWith(":Start"));
    }

    [Fact]
    public void AnInactiveObjectWakesOnlyWhenFirstActivated()
    {
        var o = new SceneObject("Later");
        o.SetActive(false);
        // No construction scope is needed: on an inactive object nothing wakes before
        // SetActive(true), so the label is set in time.
        var r = o.AddComponent<Recorder>();
        r.Label = "L";
        Frames(2);
        Assert.Empty(Take());

        o.SetActive(true);
        Frames(1);
        Assert.Equal(["L:Wake", "L:Enable", "L:Start", "L:Fixed", "L:Update", "L:Late"], Take());
    }

    [Fact]
    public void ADisabledBehaviourWakesButStartsOnlyWhenEnabled()
    {
        var o = new SceneObject("Off");
        Recorder r;
        // The scope delays waking until Enabled is false. Otherwise the behaviour would be enabled
        // as soon as it was added, and Enable would appear in the journal.
        using (new ConstructionScope())
        {
            r = o.AddComponent<Recorder>();
            r.Label = "R";
            r.Enabled = false;
        }
        Frames(1);
        Assert.Equal(["R:Wake"], Take());

        r.Enabled = true;
        Frames(1);
        Assert.Equal(["R:Enable", "R:Start", "R:Fixed", "R:Update", "R:Late"], Take());
    }

    [Fact]
    public void ObjectsBuiltInAConstructionScopeWakeAfterTheirFieldsAreWired()
    {
        string? seenAtWake = null;
        var probe = new SceneObject("Probe");
        using (new ConstructionScope())
        {
            var built = new SceneObject("Built");
            var r = built.AddComponent<Recorder>();
            r.Label = "wired-label";
            // This action runs in the first OnUpdate, so seenAtWake is filled only by the frame
            // below. The label at Wake itself is checked through the journal.
            r.OnUpdateOnce = self => seenAtWake = self.Label;
            Assert.Empty(Take());
        }
        Assert.Equal(["wired-label:Wake", "wired-label:Enable"], Take());
        Frames(1);
        Assert.Equal("wired-label", seenAtWake);
        Assert.NotNull(probe);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheOthersStillRun()
    {
        ExpectError("OnUpdate failed: System.InvalidOperationException: boom");
        Recorder bad = Make("Bad");
        Recorder good = Make("Good");
        // Bad is created first and throws in both frames, so Good's two updates show that the pass
        // goes on after a failure.
        bad.ThrowInUpdate = true;
        Frames(2);
        Assert.Equal(2, Take().Count(e => e == "Good:Update"));
        Assert.True(Logged(LogLevel.Error, "OnUpdate failed"));
        Assert.NotNull(good);
    }

    [Fact]
    public void RemovingAComponentCallsItsDestroyAtTheEndOfTheFrame()
    {
        Recorder r = Make("R");
        Frames(1);
        Take();
        SceneObject.Destroy(r);
        // A destroyed component can no longer be found at once, although its callbacks wait for
        // the end of the frame.
        Assert.Null(r.SceneObject.GetComponent<Recorder>());
        Frames(1);
        // Unlike a destroyed object, a removed component gets no Fixed, Update or Late in its last
        // frame.
        Assert.Equal(["R:Disable", "R:Destroy"], Take());
        Assert.False(r.SceneObject.IsDestroyed);
        Assert.True(r.IsDestroyed);
    }
}
