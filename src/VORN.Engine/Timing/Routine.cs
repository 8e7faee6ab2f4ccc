using System.Collections;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;

namespace VORN.Engine.Timing;

/// <summary>
/// A sequence that runs across frames: an iterator that yields waits (null or <see cref="WaitFrame"/> for the next
/// frame, <see cref="WaitSeconds"/>, <see cref="WaitUntil"/>, <see cref="WaitFixedStep"/>, another iterator to run it
/// nested, or another <see cref="Routine"/> to wait for its end). It belongs to a behaviour and stops with it.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private int _waitFrame;
    private long _waitFixedStep;

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; }

    private Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    internal static Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"{owner}: a routine cannot start on an inactive or destroyed object.");
            return routine;
        }
        routine.IsRunning = true;
        (owner.Routines ??= new List<Routine>()).Add(routine);
        RoutineScheduler.Add(routine);
        routine.Advance();
        return routine;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner.Routines?.Remove(this);
    }

    internal bool WaitsForFixedStep => _wait is WaitFixedStep;

    /// <summary>True when the current wait is over; frame waits end no sooner than the next frame.</summary>
    internal bool IsReadyInFrame()
    {
        if (_wait is WaitFixedStep) return false;
        if (Time.FrameCount <= _waitFrame) return false;
        return _wait switch
        {
            null or WaitFrame => true,
            Routine other => !other.IsRunning,
            RoutineWait wait => !wait.KeepWaiting,
            _ => true,
        };
    }

    internal bool IsReadyAfterFixedStep() => _wait is WaitFixedStep && Time.FixedStepCount > _waitFixedStep;

    /// <summary>Runs the routine until its next wait or its end.</summary>
    internal void Advance()
    {
        while (IsRunning && _stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                Log.Error($"{Owner}: routine failed: {exception}");
                Stop();
                return;
            }
            // The step may have stopped this routine (its owner stopping all of its routines, say).
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            _wait = yielded;
            _waitFrame = Time.FrameCount;
            _waitFixedStep = Time.FixedStepCount;
            if (yielded is RoutineWait wait) wait.Begin();
            return;
        }
        Stop();
    }
}

/// <summary>Resumes running routines: after each fixed step and once per frame after the frame updates.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> Running = new();

    public static int Count => Running.Count;

    public static void Add(Routine routine) => Running.Add(routine);

    public static void ResumeAfterFixedStep() => Resume(fixedPhase: true);
    public static void ResumeInFrame() => Resume(fixedPhase: false);

    private static void Resume(bool fixedPhase)
    {
        int end = Running.Count;
        for (int i = 0; i < end && i < Running.Count; i++)
        {
            Routine routine = Running[i];
            if (!routine.IsRunning) continue;
            bool ready = fixedPhase ? routine.IsReadyAfterFixedStep() : routine.IsReadyInFrame();
            if (ready) routine.Advance();
        }
        Running.RemoveAll(r => !r.IsRunning);
    }

    public static void Reset() => Running.Clear();
}
