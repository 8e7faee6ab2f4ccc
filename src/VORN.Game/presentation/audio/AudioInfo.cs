using VORN.Engine.Audio;

namespace VORN.Game.Presentation.Audio;

/// <summary>One named sound of an audio bank and how it plays.</summary>
public sealed class AudioInfo
{
    public string Name = "";
    public AudioClip? Clip;
    public float Volume = 0.9f;
    /// <summary>Heard from where it plays (full 3-D blend) instead of flat.</summary>
    public bool SpacialAudio;
    public bool Loop;
}
