using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Engine.Audio;

/// <summary>Plays clips at its object's position; spatial sounds fade with distance from the listener and pan to its side.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }

    /// <summary>0 plays flat (UI, music), 1 fully in the world.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Full volume up to this distance...</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>...fading linearly to silence at this one.</summary>
    public float MaxDistance { get; set; } = 50f;

    public bool IsPlaying => AudioSystem.IsPlaying(this);

    public void Play()
    {
        if (Clip is null) return;
        AudioSystem.StopAll(this);
        AudioSystem.Start(this, Clip, 1f, Loop, main: true);
    }

    public void Stop() => AudioSystem.StopAll(this);

    /// <summary>Plays a clip once over whatever is playing (shots, footsteps), at a volume scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => AudioSystem.Start(this, clip, volumeScale, loop: false, main: false);

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnDisable() => AudioSystem.StopAll(this);

    /// <summary>Gain and pan for a listener, from the spatial blend and the distance fall-off.</summary>
    public (float gain, float pan) Spatialize(Vector3 listenerPosition, Vector3 listenerRight)
    {
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (blend <= 0f) return (Math.Max(0f, Volume), 0f);
        Vector3 offset = Transform.Position - listenerPosition;
        float distance = offset.Length();
        float fade = Falloff(distance, MinDistance, MaxDistance);
        float side = distance > 1e-4f ? Vector3.Dot(offset / distance, listenerRight) : 0f;
        return (Math.Max(0f, Volume) * float.Lerp(1f, fade, blend), side * blend);
    }

    public static float Falloff(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max || max <= min) return 0f;
        return 1f - (distance - min) / (max - min);
    }
}

/// <summary>Where the game hears from (the camera, usually); the first enabled one counts.</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => AudioSystem.Listeners.Add(this);
    protected override void OnDisable() => AudioSystem.Listeners.Remove(this);
}
