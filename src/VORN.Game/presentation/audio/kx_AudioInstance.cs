using VORN.Engine.Audio;
using VORN.Engine.Core;

namespace VORN.Game.Presentation.Audio;

/// <summary>One pooled sound player: busy (shown, playing) or free (hidden, silent).</summary>
public sealed class kx_AudioInstance : Behaviour
{
    private const string StopTimer = "Stop";

    public AudioSource? aSource;
    public int ID;
    public AudioInfo? playingAudio;

    /// <summary>Plays <paramref name="info"/>; a clip that does not loop frees the instance when it ends.</summary>
    public int SetInstance(AudioInfo info)
    {
        aSource ??= SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        aSource.Clip = info.Clip;
        aSource.Volume = info.Volume;
        aSource.SpatialBlend = info.SpacialAudio ? 1f : 0f;
        aSource.Loop = info.Loop;
        aSource.Play();
        playingAudio = info;
        CancelInvoke(StopTimer);
        if (!info.Loop && info.Clip is { } clip) Invoke(StopTimer, Stop, clip.Length);
        return ID;
    }

    public void Stop()
    {
        CancelInvoke(StopTimer);
        aSource?.Stop();
        SceneObject.SetActive(false);
    }

    public bool isPlaying => SceneObject.ActiveSelf && aSource?.IsPlaying == true;

    public bool isPlayingClip(string name) => isPlaying && string.Equals(playingAudio?.Name, name, StringComparison.OrdinalIgnoreCase);
}
