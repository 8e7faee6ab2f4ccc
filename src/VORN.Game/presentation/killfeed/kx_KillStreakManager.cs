using VORN.Engine.Core;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.KillStreak;

namespace VORN.Game.Presentation;

/// <summary>
/// Counts the local player's kills since his last death and queues one streak step per kill for the banner; a step
/// with extra score adds it to the player's "Score" each time it is reached.
/// </summary>
public sealed class kx_KillStreakManager : Behaviour
{
    private static kx_KillStreakManager? _instance;

    public static kx_KillStreakManager? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_KillStreakManager>();

    public int currentStreak;
    public readonly Queue<KillStreakInfo> queueNotifiers = new();

    protected override void OnEnable()
    {
        kx_EventHandler.onLocalKill += OnLocalKill;
        kx_EventHandler.onLocalPlayerDeath += OnLocalPlayerDeath;
    }

    protected override void OnDisable()
    {
        kx_EventHandler.onLocalKill -= OnLocalKill;
        kx_EventHandler.onLocalPlayerDeath -= OnLocalPlayerDeath;
    }

    public void OnLocalKill(KillInfo info)
    {
        currentStreak++;
        if (kx_KillNotifierData.Instance.GetKillStreakInfo(currentStreak) is not { } step) return;
        step.killID = currentStreak;
        step.info = info;
        if (step.ExtraScore >= 1) GameNetwork.LocalPlayer?.PostScore(step.ExtraScore);
        queueNotifiers.Enqueue(step);
        if (queueNotifiers.Count <= 1) kx_KillNotifier.Instance?.Show();
    }

    /// <summary>A death ends the streak; steps still waiting are dropped with it, so later streaks are not held behind them.</summary>
    public void OnLocalPlayerDeath()
    {
        currentStreak = 0;
        queueNotifiers.Clear();
        kx_KillNotifier.Instance?.Hide();
    }

    public KillStreakInfo? GetQueueNotifier() => queueNotifiers.TryDequeue(out var next) ? next : null;
}
