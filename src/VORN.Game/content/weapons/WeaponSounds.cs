using VORN.Engine.Audio;
using VORN.Game.Progression;

namespace VORN.Game.Content.Weapons;

/// <summary>
/// The weapons' sounds, synthesised once: every shot is a sharp click, a noisy body, a low thump and a tail of its own
/// length and colour per weapon family; mechanics are clicks with a short metallic ring.
/// </summary>
public static class WeaponSounds
{
    private static readonly Dictionary<GunType, AudioClip> Shots = [];
    private static readonly Lazy<AudioClip> DryClick = new(() => Mechanism("dry-fire", 0.06f, 2600f, 0.4f, 1));
    private static readonly Lazy<AudioClip> MagazineOut = new(() => Mechanism("reload-out", 0.16f, 1300f, 0.8f, 2));
    private static readonly Lazy<AudioClip> MagazineIn = new(() => Mechanism("reload-in", 0.14f, 1700f, 1f, 3));
    private static readonly Lazy<AudioClip> Bolt = new(() => new SoundSynth("bolt", 0.3f)
        .Noise(0.8f, 0.02f, 5000f, 900f, seed: 4).Ring(0.35f, 0.04f, 1900f, [1f, 2.7f])
        .Noise(1f, 0.025f, 4500f, 800f, start: 0.12f, seed: 5).Ring(0.4f, 0.05f, 1500f, [1f, 2.3f], start: 0.12f).Build(0.75f));
    private static readonly Lazy<AudioClip> Draw = new(() => new SoundSynth("draw", 0.22f)
        .Noise(0.5f, 0.08f, 3000f, 400f, attack: 0.03f, seed: 6).Ring(0.25f, 0.05f, 2200f, [1f, 2.1f], start: 0.1f).Build(0.55f));
    private static readonly Lazy<AudioClip> SurfaceHit = new(() => new SoundSynth("hit-surface", 0.25f)
        .Noise(1f, 0.012f, 7000f, 1500f, seed: 7).Noise(0.6f, 0.06f, 1800f, 150f, seed: 8).Crackle(0.4f, 0.08f, 300f, 0.01f, 9).Build(0.7f));
    private static readonly Lazy<AudioClip> BodyHit = new(() => new SoundSynth("hit-body", 0.2f)
        .Noise(1f, 0.04f, 900f, 80f, seed: 10).Tone(0.8f, 0.05f, 160f, 70f).Build(0.8f));
    // A crack, a deep boom that falls in pitch, and a long rumble with debris.
    private static readonly Lazy<AudioClip> Blast = new(() => new SoundSynth("explosion", 2.2f)
        .Noise(1.2f, 0.03f, 8000f, 600f, seed: 11).Tone(1.4f, 0.35f, 110f, 32f).Noise(1.1f, 0.6f, 420f, 25f, seed: 12)
        .Crackle(0.5f, 0.5f, 120f, 0.05f, 13).Build(0.95f));
    // The crackle of a fire and the long hiss of a smoke canister.
    private static readonly Lazy<AudioClip> Crackle = new(() => new SoundSynth("burning", 2.5f)
        .Noise(0.5f, 3f, 700f, 60f, attack: 0.2f, seed: 14).Crackle(0.9f, 3f, 40f, seed: 15).Build(0.6f));
    private static readonly Lazy<AudioClip> Hiss = new(() => new SoundSynth("smoke-hiss", 2f)
        .Noise(1f, 1.6f, 9000f, 2500f, attack: 0.05f, seed: 16).Build(0.45f));
    private static readonly Lazy<AudioClip> ModeClick = new(() => Mechanism("fire-mode", 0.05f, 3100f, 0.5f, 17));

    /// <summary>How each family sounds: body length and brightness, thump pitch, tail length, loudness.</summary>
    private sealed record ShotRecipe(string Name, float Body, float BodyHz, float ThumpHz, float Tail, float TailHz, float Level, int Seed);

    private static ShotRecipe Recipe(GunType type) => type switch
    {
        GunType.Shotgun => new("shot-shotgun", 0.09f, 2200f, 75f, 0.55f, 700f, 1f, 21),
        GunType.Sniper => new("shot-sniper", 0.07f, 3500f, 60f, 0.95f, 900f, 1f, 22),
        GunType.Pistol => new("shot-pistol", 0.035f, 4800f, 150f, 0.22f, 1500f, 0.8f, 23),
        GunType.Burst => new("shot-burst", 0.045f, 4200f, 120f, 0.3f, 1200f, 0.85f, 24),
        _ => new("shot-rifle", 0.05f, 4000f, 110f, 0.35f, 1100f, 0.9f, 27),
    };

    public static AudioClip Shot(GunType type)
    {
        if (Shots.TryGetValue(type, out var clip)) return clip;
        clip = type switch
        {
            // The knife's "shot" is a swish of air, the grenade's a grunt of effort and cloth.
            GunType.Knife => new SoundSynth("swing", 0.25f).Noise(1f, 0.07f, 2500f, 600f, attack: 0.06f, seed: 25).Build(0.45f),
            GunType.Grenade => new SoundSynth("throw", 0.3f).Noise(1f, 0.09f, 1400f, 200f, attack: 0.05f, seed: 26).Build(0.4f),
            _ => Gunshot(Recipe(type)),
        };
        Shots[type] = clip;
        return clip;
    }

    private static AudioClip Gunshot(ShotRecipe r) => new SoundSynth(r.Name, r.Tail * 2.5f + 0.1f)
        .Noise(1.5f, 0.004f, 12000f, 3000f, seed: r.Seed)
        .Noise(1.3f, r.Body, r.BodyHz, 120f, seed: r.Seed + 100)
        .Tone(1.4f, r.Body * 1.6f, r.ThumpHz * 2f, r.ThumpHz * 0.6f)
        .Noise(0.35f, r.Tail, r.TailHz, 60f, start: 0.01f, attack: 0.01f, seed: r.Seed + 200)
        .Build(r.Level);

    /// <summary>A click of parts meeting, with the short ring of the metal.</summary>
    private static AudioClip Mechanism(string name, float seconds, float ringHz, float level, int seed) => new SoundSynth(name, seconds)
        .Noise(1f, 0.006f, 9000f, 1500f, seed: seed).Ring(0.5f, seconds * 0.25f, ringHz, [1f, 2.76f, 5.4f]).Build(level);

    public static AudioClip DryFire => DryClick.Value;
    public static AudioClip ReloadOut => MagazineOut.Value;
    public static AudioClip ReloadIn => MagazineIn.Value;
    public static AudioClip BoltBack => Bolt.Value;
    public static AudioClip Take => Draw.Value;
    public static AudioClip FireModeSwitch => ModeClick.Value;
    public static AudioClip HitSurface => SurfaceHit.Value;
    public static AudioClip HitBody => BodyHit.Value;
    public static AudioClip Explosion => Blast.Value;
    public static AudioClip Burning => Crackle.Value;
    public static AudioClip SmokeHiss => Hiss.Value;
}
