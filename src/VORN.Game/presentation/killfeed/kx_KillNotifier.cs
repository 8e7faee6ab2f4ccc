/*
 * Plays queued kill-streak steps one after another. Show takes a step from kx_KillStreakManager,
 * fills the banner and starts Display, which waits, fades and calls Show again until the queue is
 * empty. isShowing and _display track the step on screen, and Hide cancels it.
 */
using System.Collections;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Presentation;

namespace VORN.KillStreak;

/// <summary>The kill-streak banner: one queued step at a time, shown for the asset's time and faded out; a headshot adds its badge.</summary>
public sealed class kx_KillNotifier : Behaviour
{
    private static kx_KillNotifier? _instance;

    public static kx_KillNotifier? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_KillNotifier>();

    public SceneObject? Content;
    public Image? KillLogo;
    public Text? KillText;
    public CanvasGroup? GlobalAlpha;
    /// <summary>Extra badges; the first is the headshot badge.</summary>
    public SceneObject[] secundarysNotifiers = [];
    public bool isShowing;
    public KillStreakInfo? currentInfo;
    public AudioSource? ASource;

    private Routine? _display;

    protected override void OnEnable()
    {
        Content?.SetActive(false);
        ASource ??= GetComponent<AudioSource>();
    }

    public void Show()
    {
        var data = kx_KillNotifierData.Instance;
        // Checked before the queue is read, because reading removes the step and a later return
        // would lose it.
        if (isShowing && !data.OverrideOnNewStreak) return;
        if (kx_KillStreakManager.Instance?.GetQueueNotifier() is not { } next) return;
        isShowing = true;
        currentInfo = next;
        if (KillLogo is not null) KillLogo.Sprite = FeedIcons.Streak(next.killID);
        if (KillText is not null) KillText.Content = data.BannerText(next);
        if (ASource is not null)
        {
            ASource.Stop();
            // The pitch value grows by 80 per step up to step 8: step 3 gives 760, step 8 and
            // beyond give 1160.
            ASource.Clip = StreakSound(next);
            ASource.Play();
        }
        // With overriding on, the previous Display may still be running; left alive, it would fade
        // the new step and call Show too early.
        StopRoutine(_display);
        _display = StartRoutine(Display(next, data.TimeToShow));
    }

    // Higher steps ring higher.
    private static AudioClip StreakSound(KillStreakInfo step) =>
        AudioClip.Tone(step.KillClip.Length > 0 ? step.KillClip : "streak", 520f + 80f * Math.Min(step.killID, 8), 0.22f, 0.35f, AudioClip.Wave.Triangle);

    private IEnumerator Display(KillStreakInfo step, float seconds)
    {
        if (GlobalAlpha is not null) GlobalAlpha.Alpha = 1f;
        // Switched off first so that a step replacing a visible one also goes through an off-to-on
        // change.
        Content?.SetActive(false);
        foreach (var badge in secundarysNotifiers) badge.SetActive(false);
        Content?.SetActive(true);
        if (step.info is { byHeadShot: true } && secundarysNotifiers.Length > 0) secundarysNotifiers[0].SetActive(true);
        yield return new WaitSeconds(seconds);
        // Fades at 3 per second, so from full opacity it takes about a third of a second.
        if (GlobalAlpha is not null)
            while (GlobalAlpha.Alpha > 0f)
            {
                GlobalAlpha.Alpha -= 3f * Time.Delta;
                yield return null;
            }
        isShowing = false;
        // Cleared before Show, which would otherwise stop the very routine that is calling it.
        _display = null;
        Show();
    }

    public void Hide()
    {
        // Stopped first so the routine cannot reach its closing Show. The queue is left alone
        // here; kx_KillStreakManager empties it before calling Hide on a death.
        StopRoutine(_display);
        _display = null;
        if (GlobalAlpha is not null) GlobalAlpha.Alpha = 0f;
        Content?.SetActive(false);
        foreach (var badge in secundarysNotifiers) badge.SetActive(false);
        isShowing = false;
    }
}
