using VORN.Engine.Audio;
using VORN.Game.Modes;
using VORN.Game.Presentation.Audio;

namespace VORN.Game.Content.Audio;

/// <summary>The match's signals, synthesised once: the bomb's sounds, the stings that mark a round's end and what is heard as things are taken from the floor.</summary>
public static class MatchSounds
{
    // Two rising tones over a hard latch: armed.
    private static readonly Lazy<AudioClip> Planted = new(() => new SoundSynth(kx_Demolition.PlantedSound, 1.2f)
        .Noise(1f, 0.01f, 8000f, 1500f, seed: 61).Ring(0.4f, 0.05f, 1400f, [1f, 2.7f])
        .Tone(0.5f, 0.25f, 660f, 660f, SoundSynth.Wave.Triangle, 0.15f, length: 0.2f)
        .Tone(0.5f, 0.4f, 990f, 990f, SoundSynth.Wave.Triangle, 0.4f, length: 0.35f).Build(0.8f));
    // A low electrical hum with a tick on the second: the bomb is live.
    private static readonly Lazy<AudioClip> Hum = new(() => new SoundSynth(kx_Demolition.PlantedLoopSound, 1.5f)
        .Tone(0.25f, 10f, 55f, 55f, SoundSynth.Wave.Triangle, 0f, 0.05f).Tone(0.12f, 10f, 110.5f, 110.5f, SoundSynth.Wave.Sine, 0f, 0.05f)
        .Noise(0.4f, 0.01f, 6000f, 2500f, start: 0.5f, seed: 62).BuildLoop(1f, 0.35f));
    // Two falling tones and a release click: safe.
    private static readonly Lazy<AudioClip> Defused = new(() => new SoundSynth(kx_Demolition.DefusedSound, 1.2f)
        .Tone(0.5f, 0.25f, 990f, 990f, SoundSynth.Wave.Triangle, 0f, length: 0.2f)
        .Tone(0.5f, 0.4f, 495f, 495f, SoundSynth.Wave.Triangle, 0.25f, length: 0.4f)
        .Noise(0.8f, 0.01f, 7000f, 1500f, start: 0.7f, seed: 63).Build(0.8f));
    private static readonly Lazy<AudioClip> Beep = new(() => new SoundSynth("bomb beep", 0.12f)
        .Tone(0.6f, 0.04f, 2100f, 2100f, SoundSynth.Wave.Square, length: 0.06f).Build(0.45f));
    private static readonly Lazy<AudioClip> Grab = new(() => new SoundSynth("bomb pick up", 0.3f)
        .Noise(0.7f, 0.04f, 2500f, 300f, attack: 0.02f, seed: 64).Ring(0.3f, 0.05f, 900f, [1f, 2.3f], 0.05f).Build(0.55f));
    // A short brass-like chord that closes a round.
    private static readonly Lazy<AudioClip> RoundEnd = new(() => new SoundSynth("round end", 1.6f)
        .Tone(0.3f, 0.9f, 220f, 220f, SoundSynth.Wave.Saw, 0f, 0.02f, 0.8f).Tone(0.25f, 0.9f, 277f, 277f, SoundSynth.Wave.Saw, 0f, 0.02f, 0.8f)
        .Tone(0.25f, 0.9f, 330f, 330f, SoundSynth.Wave.Saw, 0f, 0.02f, 0.8f).Tone(0.4f, 0.5f, 110f, 55f, SoundSynth.Wave.Sine).Build(0.7f));

    // A zip opening and a bright two-note chime: health.
    private static readonly Lazy<AudioClip> MedicalTaken = new(() => new SoundSynth("medkit pick up", 0.5f)
        .Noise(0.6f, 0.08f, 6000f, 1800f, attack: 0.04f, seed: 65)
        .Tone(0.45f, 0.18f, 880f, 880f, SoundSynth.Wave.Sine, 0.08f, length: 0.12f)
        .Tone(0.45f, 0.25f, 1320f, 1320f, SoundSynth.Wave.Sine, 0.2f, length: 0.2f).Build(0.6f));
    // Loose rounds rattling into pouches over a canvas flap.
    private static readonly Lazy<AudioClip> AmmoTaken = new(() => new SoundSynth("ammo pick up", 0.45f)
        .Noise(0.6f, 0.06f, 2200f, 250f, attack: 0.02f, seed: 66).Crackle(0.7f, 0.3f, 90f, 0.05f, 67)
        .Ring(0.35f, 0.05f, 2600f, [1f, 2.4f, 3.9f], 0.12f).Ring(0.3f, 0.05f, 3100f, [1f, 2.2f], 0.24f).Build(0.6f));
    // A weapon lifted: a hand on the grip, a sling buckle, the action settling.
    private static readonly Lazy<AudioClip> WeaponTaken = new(() => new SoundSynth("weapon pick up", 0.4f)
        .Noise(0.7f, 0.05f, 3500f, 300f, attack: 0.02f, seed: 68).Ring(0.4f, 0.06f, 1500f, [1f, 2.76f, 5.4f], 0.1f)
        .Noise(1f, 0.01f, 8000f, 1500f, start: 0.22f, seed: 69).Ring(0.45f, 0.06f, 1100f, [1f, 2.3f], 0.22f).Build(0.7f));

    public static AudioClip MedicalKitPickUp => MedicalTaken.Value;
    public static AudioClip AmmoKitPickUp => AmmoTaken.Value;
    public static AudioClip WeaponPickUp => WeaponTaken.Value;
    public static AudioClip BombBeep => Beep.Value;
    public static AudioClip BombPickUp => Grab.Value;
    public static AudioClip RoundFinish => RoundEnd.Value;

    /// <summary>The demolition mode's bank: the bomb heard by everyone, flat, wherever they stand.</summary>
    public static kx_AudioBank DemolitionBank() => new()
    {
        AudioBank =
        [
            new AudioInfo { Name = kx_Demolition.PlantedSound, Clip = Planted.Value },
            new AudioInfo { Name = kx_Demolition.PlantedLoopSound, Clip = Hum.Value, Loop = true, Volume = 0.5f },
            new AudioInfo { Name = kx_Demolition.DefusedSound, Clip = Defused.Value },
        ],
    };
}
