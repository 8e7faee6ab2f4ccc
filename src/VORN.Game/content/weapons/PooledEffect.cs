using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Rendering.Effects;

namespace VORN.Game.Content.Weapons;

/// <summary>A pooled mark or burst: plays its particles and its sound each time the pool hands it out and hides itself after a while.</summary>
public sealed class PooledEffect : Behaviour
{
    public float Lifetime = 4f;
    public ParticleEmitter? Particles;
    public AudioSource? Source;
    public AudioClip? Sound;

    protected override void OnEnable()
    {
        Particles?.Clear();
        Particles?.Play();
        if (Sound is not null) Source?.PlayOneShot(Sound);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), Hide, Lifetime);
    }

    private void Hide() => SceneObject.SetActive(false);
}
