/*
 * Keeps the list of playing voices and drives the sound device through Raylib when there is one.
 * Start registers the system with the engine loop, opens the device on first use, uploads the clip
 * if needed and adds a voice. AfterUpdate then advances each voice's clock, drops the finished
 * ones and lets the rest follow their source, so timing never depends on the device. Voices leave
 * the list through Remove, which frees their device sound. The state is static and shared by all
 * sources until Shutdown clears it.
 */
using System.Numerics;
using Raylib_cs;
using VORN.Engine.Diagnostics;
using VORN.Engine.Hosting;
using VORN.Engine.Timing;

namespace VORN.Engine.Audio;

/// <summary>Volume for everything, and whether a sound device is in use.</summary>
public static class AudioSettings
{
    private static float _master = 1f;

    public static float MasterVolume
    {
        get => _master;
        set => _master = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False headless or when no device could be opened: sounds then play silently, keeping their timing.</summary>
    public static bool HasDevice => AudioSystem.DeviceOpen;

    /// <summary>
    /// Every sound the mixer starts, with or without a device, and the source it plays from: the record of what was
    /// heard where and when, for scripted runs and tests.
    /// </summary>
    public static event Action<AudioClip, AudioSource>? Started;

    /// <summary>
    /// Only the declaring class can raise an event, so the mixer goes through this.
    /// </summary>
    internal static void RaiseStarted(AudioClip clip, AudioSource source) => Started?.Invoke(clip, source);

    internal static void Reset() => _master = 1f;
}

/// <summary>
/// Mixes the playing voices once a frame: each voice keeps its own clock (so <see cref="AudioSource.IsPlaying"/> is right
/// with or without a device) and, with a device, a Raylib sound whose volume, pan and pitch follow its source.
/// </summary>
internal sealed unsafe class AudioSystem : EngineSystem
{
    /// <summary>
    /// Main marks a sound begun by Play rather than PlayOneShot. Elapsed counts seconds of the
    /// clip, not of real time, and Sound stays null when nothing plays on a device.
    /// </summary>
    private sealed class Voice
    {
        public required AudioSource Source;
        public required AudioClip Clip;
        public float VolumeScale;
        public bool Loop, Main;
        public double Elapsed;
        public Sound? Sound;
    }

    private static readonly AudioSystem Instance = new();
    private static readonly List<Voice> Voices = new();
    /// <summary>
    /// The clips whose DeviceHandle is set, so that Shutdown can unload them.
    /// </summary>
    private static readonly List<AudioClip> Uploaded = new();
    internal static readonly List<AudioListener> Listeners = new();
    private static bool _triedDevice;

    public static bool DeviceOpen { get; private set; }

    public override int Order => 600;

    public static void Start(AudioSource source, AudioClip clip, float volumeScale, bool loop, bool main)
    {
        // Voices run out only in AfterUpdate, so the loop must know this system before one is
        // added.
        EngineLoop.AddSystem(Instance);
        OpenDevice();
        var voice = new Voice { Source = source, Clip = clip, VolumeScale = volumeScale, Loop = loop, Main = main };
        if (DeviceOpen && DeviceSound(clip) is { } sound)
        {
            // An alias shares the clip's sample data but has its own playback, volume, pan and
            // pitch, so one clip can overlap itself.
            voice.Sound = Raylib.LoadSoundAlias(sound);
            // Set before playing so that the sound does not begin at the default volume and pan.
            Apply(voice);
            Raylib.PlaySound(voice.Sound.Value);
        }
        Voices.Add(voice);
        // Raised after the voice is listed, so a handler already finds IsPlaying true for a main
        // sound.
        AudioSettings.RaiseStarted(clip, source);
    }

    /// <summary>
    /// One-shots do not count, so a source that only plays those reports false.
    /// </summary>
    public static bool IsPlaying(AudioSource source) => Voices.Exists(v => ReferenceEquals(v.Source, source) && v.Main);

    public static void StopAll(AudioSource source)
    {
        // Runs backwards because Remove shifts the later voices down.
        for (int i = Voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(Voices[i].Source, source)) Remove(i);
    }

    public override void AfterUpdate()
    {
        // Unscaled, so sounds run on while game time is slowed or paused.
        double dt = Time.UnscaledDelta;
        for (int i = Voices.Count - 1; i >= 0; i--)
        {
            Voice voice = Voices[i];
            if (!voice.Source.IsAlive)
            {
                Remove(i);
                continue;
            }
            // Pitch changes the playing speed: a 3-second clip at pitch 2 ends after 1.5 seconds.
            // The floor is the same as in Apply, so clock and device agree.
            voice.Elapsed += dt * Math.Max(0.01f, voice.Source.Pitch);
            bool over = voice.Elapsed >= voice.Clip.Length;
            if (over && voice.Loop)
            {
                // Keeps the overshoot, so 2.1 seconds into a 2-second loop becomes 0.1. The floor
                // keeps an empty clip from a remainder by zero.
                voice.Elapsed %= Math.Max(1e-3, voice.Clip.Length);
                // A Raylib sound plays once, so a loop is started again here, but only once the
                // device has finished it.
                if (voice.Sound is { } looping && !Raylib.IsSoundPlaying(looping)) Raylib.PlaySound(looping);
                over = false;
            }
            if (over)
            {
                Remove(i);
                continue;
            }
            if (voice.Sound is not null) Apply(voice);
        }
    }

    public override void Shutdown()
    {
        // Voices go first, since their aliases use the sample data of the sounds unloaded next;
        // the device closes last.
        for (int i = Voices.Count - 1; i >= 0; i--) Remove(i);
        foreach (AudioClip clip in Uploaded)
        {
            if (clip.DeviceHandle is Sound sound) Raylib.UnloadSound(sound);
            clip.DeviceHandle = null;
        }
        Uploaded.Clear();
        Listeners.Clear();
        AudioSettings.Reset();
        if (DeviceOpen) Raylib.CloseAudioDevice();
        DeviceOpen = false;
        // Lets a later Start try to open the device again.
        _triedDevice = false;
    }

    private static void Remove(int index)
    {
        if (Voices[index].Sound is { } sound)
        {
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
        }
        Voices.RemoveAt(index);
    }

    /// <summary>
    /// Needs a voice with a device sound. Without a listener it hears from the origin, with the X
    /// axis as its right.
    /// </summary>
    private static void Apply(Voice voice)
    {
        AudioListener? listener = Listeners.Count > 0 ? Listeners[0] : null;
        Vector3 position = listener?.Transform.Position ?? Vector3.Zero;
        Vector3 right = listener?.Transform.Right ?? Vector3.UnitX;
        var (gain, pan) = voice.Source.Spatialize(position, right);
        Sound sound = voice.Sound!.Value;
        Raylib.SetSoundVolume(sound, Math.Clamp(gain * voice.VolumeScale * AudioSettings.MasterVolume, 0f, 1f));
        Raylib.SetSoundPitch(sound, Math.Max(0.01f, voice.Source.Pitch));
        // Raylib pans with 0.5 at the centre and 0 fully right.
        Raylib.SetSoundPan(sound, Math.Clamp(0.5f - pan * 0.5f, 0f, 1f));
    }

    private static void OpenDevice()
    {
        if (_triedDevice) return;
        // Set before the outcome is known, so a headless run or a failed attempt is not tried
        // again on every sound.
        _triedDevice = true;
        if (Application.IsHeadless) return;
        Raylib.InitAudioDevice();
        DeviceOpen = Raylib.IsAudioDeviceReady();
        if (!DeviceOpen) Log.Warning("No audio device; sounds play silently.");
    }

    /// <summary>
    /// Uploads a clip on its first use and returns the stored sound after that.
    /// </summary>
    private static Sound? DeviceSound(AudioClip clip)
    {
        if (clip.DeviceHandle is Sound existing) return existing;
        // Raylib reads the samples through a raw pointer, so the array must not move during the
        // call; it makes its own copy, so the pin can end afterwards.
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels), // frames, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            Sound sound = Raylib.LoadSoundFromWave(wave);
            // No frames means the upload failed. Nothing is stored, so the next Start tries again
            // while this voice runs silently.
            if (sound.FrameCount == 0) return null;
            clip.DeviceHandle = sound;
            Uploaded.Add(clip);
            return sound;
        }
    }
}
