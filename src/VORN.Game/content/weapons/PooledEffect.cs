using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Rendering.Effects;
using VORN.Game.Presentation;

namespace VORN.Game.Content.Weapons;

/// <summary>
/// A pooled mark or burst: plays its particles and its sound each time the pool hands it out, so the hidden spares
/// the pool prepares stay silent. Its <see cref="DecalDestroyer"/> takes it away again.
/// </summary>
public sealed class PooledEffect : Behaviour, IPoolHandOut
{
    public ParticleEmitter? Particles;
    public AudioSource? Source;
    public AudioClip? Sound;

    public void OnHandOut()
    {
        Particles?.Clear();
        Particles?.Play();
        if (Sound is not null) Source?.PlayOneShot(Sound);
    }
}
