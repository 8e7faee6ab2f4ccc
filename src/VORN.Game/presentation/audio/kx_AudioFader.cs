using System.Collections;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Timing;

namespace VORN.Game.Presentation.Audio;

/// <summary>Starts its object's sound after <see cref="Delay"/> and raises it to <see cref="TargetVolume"/> along the curve.</summary>
public sealed class kx_AudioFader : Behaviour
{
    public float TargetVolume = 1f;
    public float Delay;
    public bool FadeInOnStart = true;
    public float FadeDutation = 1f;
    /// <summary>Share of the target volume over the fade's progress, 0 to 1.</summary>
    public Func<float, float> FadeInCurve = t => t;
    public AudioSource? ASource;

    protected override void OnEnable()
    {
        ASource = GetComponent<AudioSource>();
        if (FadeInOnStart && ASource is not null) StartRoutine(FadeIn(ASource));
    }

    private IEnumerator FadeIn(AudioSource source)
    {
        source.Volume = 0f;
        if (Delay > 0f) yield return new WaitSeconds(Delay);
        source.Play();
        float progress = 0f;
        while (progress < 1f)
        {
            progress = FadeDutation > 0f ? MathF.Min(1f, progress + Time.Delta / FadeDutation) : 1f;
            source.Volume = MathF.Max(0f, TargetVolume) * Math.Clamp(FadeInCurve(progress), 0f, 1f);
            yield return null;
        }
    }
}
