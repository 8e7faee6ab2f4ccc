using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Engine.Timing;
using VORN.Game.Match;

namespace VORN.Game.Presentation.Audio;

/// <summary>
/// The lobby's background music, faded in when the lobby wakes and out when it leaves, and the lobby's audio bank.
/// The music's ceiling is the player's music volume ("vorn.settings.backvolume").
/// </summary>
public sealed class kx_AudioController : Behaviour
{
    public const float DefaultMusicVolume = 0.3f;
    private static kx_AudioController? _instance;

    public kx_AudioBank? AudioBank;
    public AudioClip? BackgroundClip;
    public float MaxBackgroundVolume = DefaultMusicVolume;
    public AudioSource? backgroundSource;
    /// <summary>Music still being made: it becomes <see cref="BackgroundClip"/> when done, and plays if it was asked to.</summary>
    public Task<AudioClip>? BackgroundClipLoading;
    private enum Fade { None, Up, Down }
    private Fade _fade;
    private bool _playWhenLoaded;

    public static kx_AudioController? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_AudioController>();

    protected override void OnEnable() => MaxBackgroundVolume = Preferences.GetFloat(PropertiesKeys.BackgroundVolume, MaxBackgroundVolume);

    public void PlayBackground()
    {
        TakeLoadedClip();
        if (BackgroundClip is null)
        {
            _playWhenLoaded = BackgroundClipLoading is not null;
            return;
        }
        if (backgroundSource is null)
        {
            backgroundSource = SceneObject.AddComponent<AudioSource>();
            backgroundSource.PlayOnStart = false;
        }
        backgroundSource.Clip = BackgroundClip;
        backgroundSource.Volume = 0f;
        backgroundSource.Loop = true;
        if (!backgroundSource.IsPlaying) backgroundSource.Play();
        _fade = Fade.Up;
    }

    /// <summary>Fades the music down; the source keeps playing silently.</summary>
    public void StopBackground()
    {
        _playWhenLoaded = false;
        if (backgroundSource is not null) _fade = Fade.Down;
    }

    private void TakeLoadedClip()
    {
        if (BackgroundClip is not null || BackgroundClipLoading is not { IsCompleted: true } loading) return;
        BackgroundClipLoading = null;
        if (loading.IsCompletedSuccessfully) BackgroundClip = loading.Result;
        else Log.Error("The background music could not be made: " + loading.Exception?.GetBaseException().Message);
    }

    public float BackgroundVolume
    {
        set
        {
            if (backgroundSource is not null) backgroundSource.Volume = value;
        }
    }

    /// <summary>The player moved the music slider: the ceiling follows, and the music at once if it is up.</summary>
    public void SetMusicVolume(float volume)
    {
        MaxBackgroundVolume = Math.Clamp(volume, 0f, 1f);
        if (_fade != Fade.Down) BackgroundVolume = MaxBackgroundVolume;
    }

    public AudioInfo? GetAudioInfo(string name) => AudioBank?.Find(name, StringComparison.Ordinal);

    public AudioInfo? GetAudioInfo(int index) => AudioBank?.At(index);

    protected override void OnLateUpdate()
    {
        if (_playWhenLoaded && BackgroundClipLoading is { IsCompleted: true }) PlayBackground();
        if (backgroundSource is null || _fade == Fade.None) return;
        float dt = Time.UnscaledDelta;
        backgroundSource.Volume = _fade == Fade.Up
            ? MusicFade.Up(backgroundSource.Volume, MaxBackgroundVolume, dt)
            : MusicFade.Down(backgroundSource.Volume, dt);
        if ((_fade == Fade.Up && backgroundSource.Volume >= MaxBackgroundVolume) || (_fade == Fade.Down && backgroundSource.Volume <= 0f)) _fade = Fade.None;
    }
}
