namespace VORN.Game.Modes;

/// <summary>An action done by holding a key for a fixed time (planting, defusing): it completes once, or is cancelled.</summary>
public sealed class HoldProgress
{
    public float Duration { get; }
    public bool IsRunning { get; private set; }
    /// <summary>0 at the start, 1 when done.</summary>
    public float Progress { get; private set; }

    public HoldProgress(float duration) => Duration = Math.Max(0.01f, duration);

    public void Begin()
    {
        IsRunning = true;
        Progress = 0f;
    }

    public void Cancel()
    {
        IsRunning = false;
        Progress = 0f;
    }

    /// <summary>True on the one tick that completes the action.</summary>
    public bool Tick(float seconds)
    {
        if (!IsRunning) return false;
        Progress = Math.Min(1f, Progress + seconds / Duration);
        if (Progress < 1f) return false;
        IsRunning = false;
        return true;
    }
}
