/*
 * Tests routines and delayed calls by counting the frames until their effects appear. A Host
 * collects events and calls, and the tests step frames of 0.02 s, so a wait turns into a frame
 * number: 0.1 s is 5 frames. Routine bodies are small iterators that write to the host's event
 * list, whose order shows when each step ran.
 */
using System.Collections;
using VORN.Engine.Core;
using VORN.Engine.Tests.Support;
using VORN.Engine.Timing;

namespace VORN.Engine.Tests.Core;

public sealed class RoutineTests : EngineTest
{
    public sealed class Host : Behaviour
    {
        public readonly List<string> Events = new();
        public int Calls;
        /// <summary>
        /// Public and without parameters, so it can be used both as a delegate and by its name in
        /// Invoke.
        /// </summary>
        public void Tick() => Calls++;
    }

    private Host MakeHost() => new SceneObject("Host").AddComponent<Host>();

    /// <summary>The frame (counted from 1) in which <paramref name="body"/> logs "done", stepping 0.02 s frames.</summary>
    private int FrameOfDone(Host host, Func<Host, IEnumerator> body, int maxFrames = 400)
    {
        host.StartRoutine(body(host));
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            Frames(1);
            if (host.Events.Contains("done")) return frame;
        }
        return -1;
    }

    /// <summary>
    /// One second is 50 frames. Two half seconds also take 25 + 25, so going from one wait to the
    /// next costs no extra frame. The frame count is global, not relative to the routine, so that
    /// case relies on no frames having run before it starts.
    /// </summary>
    public static TheoryData<string, Func<Host, IEnumerator>, int> WaitCases => new()
    {
        { "next frame", _ => Yield(null), 1 },
        { "one second", _ => Yield(new WaitSeconds(1f)), 50 },
        { "half second twice", _ => Sequence(new WaitSeconds(0.5f), new WaitSeconds(0.5f)), 50 },
        { "until the fifth frame", _ => Yield(new WaitUntil(() => Time.FrameCount >= 5)), 5 },
        { "fixed step", _ => Yield(WaitFixedStep.Instance), 1 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void WaitsResumeInTheExpectedFrame(string name, Func<Host, IEnumerator> body, int expectedFrame)
    {
        Host host = MakeHost();
        Assert.True(FrameOfDone(host, h => Mark(h, body(h))) == expectedFrame, name);
    }

    private static IEnumerator Yield(object? wait)
    {
        yield return wait;
    }

    private static IEnumerator Sequence(params object?[] waits)
    {
        foreach (object? wait in waits) yield return wait;
    }

    /// <summary>
    /// Waits for the inner iterator and logs in the same frame in which it ends, so the wrapper
    /// does not shift the measured frame.
    /// </summary>
    private static IEnumerator Mark(Host host, IEnumerator inner)
    {
        yield return inner;
        host.Events.Add("done");
    }

    [Fact]
    public void ARoutineRunsAtOnceUpToItsFirstWaitAndNestedRoutinesFinishFirst()
    {
        Host host = MakeHost();
        IEnumerator Inner()
        {
            host.Events.Add("inner-start");
            yield return null;
            host.Events.Add("inner-end");
        }
        IEnumerator Outer()
        {
            host.Events.Add("outer-start");
            yield return Inner();
            host.Events.Add("outer-end");
        }
        host.StartRoutine(Outer());
        // No frame has run yet: StartRoutine carries on through the nested iterator to its first
        // wait.
        Assert.Equal(["outer-start", "inner-start"], host.Events);
        Frames(1);
        // The outer routine goes on in the frame in which the inner one ends, not one later.
        Assert.Equal(["outer-start", "inner-start", "inner-end", "outer-end"], host.Events);
    }

    [Fact]
    public void WaitingOnAnotherRoutineResumesAfterItEnds()
    {
        Host host = MakeHost();
        Routine slow = host.StartRoutine(Yield(new WaitSeconds(0.1f)));
        IEnumerator Waiter()
        {
            // Yielding the Routine handle waits for a routine that is already running; it does not
            // start it again.
            yield return slow;
            host.Events.Add("done");
        }
        host.StartRoutine(Waiter());
        // The slow routine needs 5 frames. None may be done after 4, and by 7 the waiter must have
        // resumed.
        Frames(4);
        Assert.Empty(host.Events);
        Frames(3);
        Assert.Equal(["done"], host.Events);
    }

    [Fact]
    public void StoppedAndDeactivatedRoutinesNeverResume()
    {
        Host host = MakeHost();
        IEnumerator Counter(string tag)
        {
            while (true)
            {
                host.Events.Add(tag);
                yield return null;
            }
        }
        Routine a = host.StartRoutine(Counter("a"));
        host.StartRoutine(Counter("b"));
        host.StopRoutine(a);
        Frames(2);
        Assert.Single(host.Events, "a");
        // One entry from the start and one from each of the two frames; "a" was stopped with only
        // its first.
        Assert.Equal(3, host.Events.Count(e => e == "b"));

        host.SceneObject.SetActive(false);
        // Reactivating does not revive routines that ended when the object was deactivated.
        host.SceneObject.SetActive(true);
        int before = host.Events.Count;
        Frames(3);
        Assert.Equal(before, host.Events.Count);
    }

    public static TheoryData<string, Action<Host, Routine?>> SelfStops => new()
    {
        { "stop all", (host, _) => host.StopAllRoutines() },
        { "stop itself", (host, self) => host.StopRoutine(self) },
    };

    [Theory]
    [MemberData(nameof(SelfStops))]
    public void ARoutineThatStopsItselfWhileRunningEndsQuietlyAndMayStartAnother(string name, Action<Host, Routine?> stop)
    {
        Host host = MakeHost();
        Routine? self = null;
        IEnumerator Body()
        {
            host.Events.Add("first");
            // This wait is needed: self is assigned only when StartRoutine returns, so during the
            // first step it is still null.
            yield return null;
            stop(host, self);
            // Started after the stop, so StopAllRoutines must not take it along. It runs at once
            // to its first wait, which puts "follower" before "after stop".
            host.StartRoutine(Follower());
            host.Events.Add("after stop");
        }
        IEnumerator Follower()
        {
            host.Events.Add("follower");
            yield return null;
            host.Events.Add("follower done");
        }
        self = host.StartRoutine(Body());
        Frames(3);
        Assert.False(self.IsRunning, name);
        // The step that stopped the routine runs to its end; the routine itself resumes no more.
        Assert.Equal(["first", "follower", "after stop", "follower done"], host.Events);
    }

    [Fact]
    public void RepeatingCallsFirstFireOnePeriodAfterTheyStart()
    {
        Host host = MakeHost();
        Frames(10); // start later than time zero, so the test is about the period and not the clock
        host.InvokeRepeating("tick", host.Tick, 0.5f, 0.5f);
        // 24 frames are 0.48 s, just short of the period; the next one reaches 0.5 s.
        Frames(24);
        Assert.Equal(0, host.Calls);
        Frames(1);
        Assert.Equal(1, host.Calls);
        Frames(25);
        Assert.Equal(2, host.Calls);
        Assert.True(host.IsInvoking("tick"));

        host.CancelInvoke("tick");
        // One second is two more periods, so a call that was still active would show.
        Frames(50);
        Assert.Equal(2, host.Calls);
        Assert.False(host.IsInvoking("tick"));
    }

    [Fact]
    public void DelayedCallsByMethodNameFireOnceAndUnknownNamesAreLogged()
    {
        ExpectError("no parameterless method 'NoSuchMethod'");
        Host host = MakeHost();
        host.Invoke(nameof(Host.Tick), 0.1f);
        host.Invoke("NoSuchMethod", 0.1f);
        // The delay of 0.1 s is due on the fifth frame, so four frames must pass without a call.
        Frames(4);
        Assert.Equal(0, host.Calls);
        Frames(1);
        Assert.Equal(1, host.Calls);
        Frames(20);
        Assert.Equal(1, host.Calls);
        Assert.True(Logged(Diagnostics.LogLevel.Error, "NoSuchMethod"));
    }

    [Fact]
    public void CallsOfADestroyedBehaviourAreDropped()
    {
        Host host = MakeHost();
        host.InvokeRepeating("tick", host.Tick, 0.02f, 0.02f);
        Frames(3);
        int calls = host.Calls;
        Assert.True(calls >= 2);
        SceneObject.Destroy(host.SceneObject);
        Frames(5);
        // One more call is allowed, because a destroyed object still lives through the frame it is
        // destroyed in.
        Assert.InRange(host.Calls, calls, calls + 1);
    }
}
