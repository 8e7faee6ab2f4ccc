using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;
using VORN.Engine.UI;

namespace VORN.Game.Presentation;

/// <summary>
/// A label that counts down from <see cref="timeRemaining"/> seconds while <see cref="timerIsRunning"/>. It shows the
/// time left plus one second in whole minutes and seconds, so it never reads 00:00 while time remains.
/// </summary>
public sealed class TimerScript : Behaviour
{
    public float timeRemaining = 10f;
    public bool timerIsRunning;
    public Text? timeText;

    /// <summary>What the label reads with <paramref name="seconds"/> left.</summary>
    public static string Format(float seconds)
    {
        int shown = Math.Max(0, (int)MathF.Floor(seconds + 1f));
        return $"{shown / 60:00}:{shown % 60:00}";
    }

    protected override void OnStart() => timerIsRunning = true;

    protected override void OnUpdate()
    {
        if (!timerIsRunning) return;
        if (timeRemaining > 0f)
        {
            timeRemaining -= Time.Delta;
            if (timeText is not null) timeText.Content = Format(timeRemaining);
            return;
        }
        Log.Info("Time has run out!");
        timeRemaining = 0f;
        timerIsRunning = false;
    }
}
