namespace VORN.Engine.Timing;

/// <summary>Something a routine can yield to pause until it is done. Checked once per frame.</summary>
public abstract class RoutineWait
{
    /// <summary>Called when the routine starts waiting on this object.</summary>
    internal virtual void Begin() { }

    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of game (scaled) time.</summary>
public sealed class WaitSeconds(float seconds) : RoutineWait
{
    private double _until;
    public float Seconds { get; } = seconds;
    internal override void Begin() => _until = Time.FrameSeconds + Seconds;
    public override bool KeepWaiting => Time.FrameSeconds + Time.Tolerance < _until;
}

/// <summary>Waits the given seconds of unscaled time (runs on while the game is paused by time scale).</summary>
public sealed class WaitSecondsRealtime(float seconds) : RoutineWait
{
    private double _until;
    public float Seconds { get; } = seconds;
    internal override void Begin() => _until = Time.UnscaledSeconds + Seconds;
    public override bool KeepWaiting => Time.UnscaledSeconds + Time.Tolerance < _until;
}

public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting => condition();
}

/// <summary>Resumes the routine right after the next fixed step.</summary>
public sealed class WaitFixedStep : RoutineWait
{
    public static readonly WaitFixedStep Instance = new();
    public override bool KeepWaiting => false;
}

/// <summary>Resumes the routine in the next frame (the same as yielding null).</summary>
public sealed class WaitFrame : RoutineWait
{
    public static readonly WaitFrame Instance = new();
    public override bool KeepWaiting => false;
}
