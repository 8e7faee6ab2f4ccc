using VORN.Engine.Audio;
using VORN.Game.Progression;

namespace VORN.Game.Content.Weapons;

/// <summary>The weapons' sounds, generated once: a noise burst per family for shots, clicks and clacks for the rest.</summary>
public static class WeaponSounds
{
    private static readonly Dictionary<GunType, AudioClip> Shots = [];
    private static readonly Lazy<AudioClip> DryClick = new(() => AudioClip.Tone("dry-fire", 1900f, 0.04f, 0.35f, AudioClip.Wave.Square));
    private static readonly Lazy<AudioClip> MagazineOut = new(() => AudioClip.NoiseBurst("reload-out", 0.09f, 0.45f, 0.3f, 11));
    private static readonly Lazy<AudioClip> MagazineIn = new(() => AudioClip.NoiseBurst("reload-in", 0.07f, 0.55f, 0.2f, 12));
    private static readonly Lazy<AudioClip> Bolt = new(() => AudioClip.NoiseBurst("bolt", 0.12f, 0.5f, 0.55f, 13));
    private static readonly Lazy<AudioClip> Draw = new(() => AudioClip.NoiseBurst("draw", 0.08f, 0.3f, 0.6f, 14));
    private static readonly Lazy<AudioClip> SurfaceHit = new(() => AudioClip.NoiseBurst("hit-surface", 0.08f, 0.35f, 0.45f, 15));
    private static readonly Lazy<AudioClip> BodyHit = new(() => AudioClip.NoiseBurst("hit-body", 0.1f, 0.45f, 0.9f, 16));
    // A long, dark rumble: the darkest and longest of the generated noises.
    private static readonly Lazy<AudioClip> Blast = new(() => AudioClip.NoiseBurst("explosion", 1.4f, 1f, 0.95f, 28));
    // The crackle of a fire and the long hiss of a smoke canister.
    private static readonly Lazy<AudioClip> Crackle = new(() => AudioClip.NoiseBurst("burning", 2.5f, 0.55f, 0.35f, 29));
    private static readonly Lazy<AudioClip> Hiss = new(() => AudioClip.NoiseBurst("smoke-hiss", 2f, 0.4f, 0.1f, 30));
    private static readonly Lazy<AudioClip> ModeClick = new(() => AudioClip.Tone("fire-mode", 1200f, 0.03f, 0.3f, AudioClip.Wave.Square));

    public static AudioClip Shot(GunType type)
    {
        if (Shots.TryGetValue(type, out var clip)) return clip;
        // Longer and darker for heavier guns; the knife's "shot" is a short swish.
        clip = type switch
        {
            GunType.Shotgun => AudioClip.NoiseBurst("shot-shotgun", 0.45f, 0.9f, 0.82f, 21),
            GunType.Sniper => AudioClip.NoiseBurst("shot-sniper", 0.6f, 0.9f, 0.86f, 22),
            GunType.Pistol => AudioClip.NoiseBurst("shot-pistol", 0.18f, 0.7f, 0.55f, 23),
            GunType.Burst => AudioClip.NoiseBurst("shot-burst", 0.22f, 0.75f, 0.65f, 24),
            GunType.Knife => AudioClip.NoiseBurst("swing", 0.16f, 0.25f, 0.15f, 25),
            GunType.Grenade => AudioClip.NoiseBurst("throw", 0.2f, 0.2f, 0.4f, 26),
            _ => AudioClip.NoiseBurst("shot-rifle", 0.25f, 0.8f, 0.7f, 27),
        };
        Shots[type] = clip;
        return clip;
    }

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
