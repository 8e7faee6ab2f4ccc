using System.Diagnostics;

namespace VORN.Engine.Timing;

/// <summary>The engine clock. Game time is scaled by <see cref="Scale"/>; during a fixed step <see cref="Delta"/> is the fixed step.</summary>
public static class Time
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static float _delta;
    private static float _scale = 1f;

    /// <summary>Seconds of the current frame (or of the fixed step while one runs), scaled.</summary>
    public static float Delta => InFixedStep ? FixedDelta : _delta;

    public static float UnscaledDelta { get; private set; }

    /// <summary>Length of one fixed step; 0.02 s gives 50 steps per second.</summary>
    public static float FixedDelta { get; set; } = 0.02f;

    /// <summary>The longest frame the clock will count; longer frames (a debugger stop, a slow load) are cut to it.</summary>
    public static float MaximumDelta { get; set; } = 1f / 3f;

    /// <summary>Most fixed steps one frame may run before the rest of the backlog is dropped.</summary>
    public static int MaximumFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled seconds since start (the fixed-step clock while a fixed step runs).</summary>
    public static float Elapsed => InFixedStep ? FixedElapsed : FrameElapsed;

    public static float FrameElapsed => (float)FrameSeconds;
    public static float FixedElapsed => (float)FixedSeconds;
    public static float UnscaledElapsed => (float)UnscaledSeconds;

    // Clocks are kept in double so that waits and periods do not drift over long sessions.
    internal static double FrameSeconds { get; private set; }
    internal static double FixedSeconds { get; private set; }
    internal static double UnscaledSeconds { get; private set; }

    /// <summary>Slack when comparing a clock with a due time, so that 50 steps of 0.02 s make one second.</summary>
    internal const double Tolerance = 1e-5;
    public static float RealtimeSinceStartup => (float)Clock.Elapsed.TotalSeconds;
    public static int FrameCount { get; private set; }
    public static long FixedStepCount { get; private set; }
    public static bool InFixedStep { get; private set; }

    public static float Scale
    {
        get => _scale;
        set => _scale = value < 0f ? 0f : value;
    }

    /// <summary>Frames per second the window host aims for; 0 or less runs uncapped.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    private static double _accumulator;

    internal static void BeginFrame(float unscaledDelta)
    {
        UnscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDelta);
        _delta = UnscaledDelta * _scale;
        FrameCount++;
        UnscaledSeconds += UnscaledDelta;
        FrameSeconds += _delta;
        _accumulator += _delta;
    }

    /// <summary>Enters the next fixed step if one is due; the caller runs it and calls <see cref="EndFixedStep"/>.</summary>
    internal static bool TryBeginFixedStep(int stepsThisFrame)
    {
        if (FixedDelta <= 0f || _accumulator + Tolerance < FixedDelta) return false;
        if (stepsThisFrame >= MaximumFixedStepsPerFrame)
        {
            _accumulator = Math.Min(_accumulator, FixedDelta * 0.5);
            return false;
        }
        _accumulator -= FixedDelta;
        FixedSeconds += FixedDelta;
        FixedStepCount++;
        InFixedStep = true;
        return true;
    }

    internal static void EndFixedStep() => InFixedStep = false;

    internal static void Reset()
    {
        _delta = UnscaledDelta = 0f;
        _scale = 1f;
        _accumulator = 0f;
        FrameSeconds = FixedSeconds = UnscaledSeconds = 0;
        FrameCount = 0;
        FixedStepCount = 0;
        InFixedStep = false;
        FixedDelta = 0.02f;
        MaximumDelta = 1f / 3f;
        MaximumFixedStepsPerFrame = 8;
        TargetFrameRate = 60;
    }
}
