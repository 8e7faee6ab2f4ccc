/*
 * Ties a builder to each name in Pools, so that Templates can make the objects of shots. The
 * bullet is assembled on its own; marks, blood, blast, flames and smoke go through BuildBurst,
 * which joins an emitter, a sound source, a PooledEffect that plays both on hand-out and a
 * DecalDestroyer that carries the lifetime. BuildExplosion and BuildLingering call it first and
 * then widen the hearing distance it set. The builders keep no state between calls.
 */
using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Effects;
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Presentation;

namespace VORN.Game.Content.Weapons;

/// <summary>
/// The pooled objects of shots: the bullet with its tracer, the surface marks with their dust, the blood, the grenade's
/// blast, the fire bomb's flames and the smoke grenade's cloud.
/// </summary>
public static class WeaponEffects
{
    /// <summary>
    /// Each of these names is the pool name, the template key and the name of the built root object
    /// at once, so Pools and Register have to use the same constant.
    /// </summary>
    public const string Bullet = "bullet";
    public const string Blood = "blood";
    public const string Explosion = "explosion";
    public const string Flames = "flames";
    public const string SmokeCloud = "smoke";
    /// <summary>A blast is heard across a map, a bullet's smack only near by.</summary>
    private const float ExplosionHearing = 120f;

    /// <summary>Pool names and sizes; a full ring reuses its oldest object.</summary>
    public static readonly (string name, int count)[] Pools =
    [
        (Bullet, 48), (Blood, 12), ("decal", 32), ("decalw", 8), ("decalc", 8), ("decalm", 8), ("decals", 8), ("decalwt", 4), (Explosion, 6), (Flames, 4), (SmokeCloud, 4),
    ];

    private static readonly Color MarkColour = new(0.08f, 0.08f, 0.08f, 0.85f);

    /// <summary>
    /// Gives each pool name its builder. The lambdas read WeaponSounds when they run, so a clip is
    /// synthesised with the first object that needs it and not by registering.
    /// </summary>
    public static void Register()
    {
        Templates.Register(Bullet, BuildBullet);
        Templates.Register(Blood, () => BuildBurst(Blood, BloodSpray, mark: null, 1.5f, WeaponSounds.HitBody));
        Templates.Register(Explosion, BuildExplosion);
        Templates.Register(Flames, () => BuildLingering(Flames, FireSettings, GrenadeTemplates.FireBurns, WeaponSounds.Burning));
        Templates.Register(SmokeCloud, () => BuildLingering(SmokeCloud, SmokeSettings, GrenadeTemplates.SmokeLasts, WeaponSounds.SmokeHiss));
        // The six surface pools share one look and differ in name alone. A new pool whose name
        // starts with "decal" is covered here; with another name it needs a line of its own above.
        foreach (var (name, _) in Pools)
            if (name.StartsWith("decal", StringComparison.Ordinal))
                Templates.Register(name, () => BuildBurst(name, ParticleSettings.Impact, MarkColour, 8f, WeaponSounds.HitSurface));
    }

    /// <summary>
    /// The copy made by "with" keeps the remaining values of the Impact preset and leaves the
    /// preset itself unchanged for the surface marks.
    /// </summary>
    private static readonly ParticleSettings BloodSpray = ParticleSettings.Impact with
    {
        Burst = 10,
        StartColor = new Color(0.6f, 0.03f, 0.03f),
        EndColor = new Color(0.35f, 0f, 0f, 0f),
        StartSize = 0.08f,
        EndSize = 0.04f,
    };

    // Flames licking up off the ground for as long as the fire burns.
    private static readonly ParticleSettings FireSettings = new()
    {
        Rate = 70f, Duration = GrenadeTemplates.FireBurns, LifetimeMin = 0.5f, LifetimeMax = 1.1f, SpeedMin = 1f, SpeedMax = 2.6f,
        Spread = 180f, StartSize = 1.5f, EndSize = 0.6f, StartColor = new Color(1f, 0.62f, 0.18f), EndColor = new Color(0.8f, 0.15f, 0.05f, 0f),
        Gravity = -3f, Drag = 1.5f, SpinMax = 60f, Blend = BlendMode.Additive, MaxParticles = 160,
    };

    // A thick grey cloud that swells to a few metres and hides who stands in it.
    private static readonly ParticleSettings SmokeSettings = ParticleSettings.Smoke with
    {
        Rate = 28f,
        Duration = GrenadeTemplates.SmokeLasts - 3f,
        LifetimeMin = 3f,
        LifetimeMax = 5f,
        SpeedMin = 0.6f,
        SpeedMax = 1.6f,
        Spread = 180f,
        StartSize = 1.2f,
        EndSize = 4.5f,
        StartColor = new Color(0.72f, 0.72f, 0.74f, 0.85f),
        EndColor = new Color(0.6f, 0.6f, 0.62f, 0f),
        Gravity = -0.15f,
        MaxParticles = 200,
    };

    /// <summary>
    /// The stretched cube is a child, so that its scale of 0.35 along Z does not reach the root,
    /// which holds the bullet and its trail.
    /// </summary>
    private static SceneObject BuildBullet()
    {
        var root = new SceneObject(Bullet);
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(root.Transform, false);
        glow.Transform.LocalScale = new Vector3(0.02f, 0.02f, 0.35f);
        var renderer = glow.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Cube;
        renderer.Material = new Material("Bullet", new Color(1f, 0.85f, 0.45f), unlit: true);
        var bullet = root.AddComponent<kx_Bullet>();
        var tracer = root.AddComponent<TrailRenderer>();
        // At 220 units a second, 0.08 seconds of trail is about 17.6 units long.
        tracer.Lifetime = 0.08f;
        tracer.MinVertexDistance = 0.5f;
        tracer.StartWidth = 0.025f;
        bullet.Tracer = tracer;
        return root;
    }

    /// <summary>
    /// Three seconds outlast the 2.2 second clip, so the sound is not cut off when the object is
    /// taken away.
    /// </summary>
    private static SceneObject BuildExplosion()
    {
        var root = BuildBurst(Explosion, ParticleSettings.Explosion, mark: null, 3f, WeaponSounds.Explosion);
        root.GetComponent<AudioSource>()!.MaxDistance = ExplosionHearing;
        return root;
    }

    /// <summary>
    /// Flames get FireBurns + 1.1 seconds. Smoke emits for SmokeLasts - 3 and gets SmokeLasts + 5,
    /// which leaves 8 seconds for particles that live 5 at most.
    /// </summary>
    private static SceneObject BuildLingering(string name, ParticleSettings settings, float lasts, AudioClip sound)
    {
        // The last particles fade out after the emitter stops.
        var root = BuildBurst(name, settings, mark: null, lasts + settings.LifetimeMax, sound);
        root.GetComponent<AudioSource>()!.MaxDistance = 40f;
        return root;
    }

    private static SceneObject BuildBurst(string name, ParticleSettings settings, Color? mark, float lifetime, AudioClip sound)
    {
        var root = new SceneObject(name);
        // Without a mark colour the effect is particles and sound alone. The mark is a plate 0.004
        // thick along Z, so it lies flat when the root's Z axis follows the surface normal.
        if (mark is { } colour)
        {
            var decal = new SceneObject("Mark");
            decal.Transform.SetParent(root.Transform, false);
            decal.Transform.LocalScale = new Vector3(0.09f, 0.09f, 0.004f);
            var renderer = decal.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.Cube;
            renderer.Material = new Material(name, colour, unlit: true);
        }
        var particles = root.AddComponent<ParticleEmitter>();
        particles.Settings = settings;
        // Starting is left to PooledEffect.OnHandOut; an emitter that played on start would also
        // fire for the pool's spares.
        particles.PlayOnStart = false;
        var effect = root.AddComponent<PooledEffect>();
        effect.Particles = particles;
        root.AddComponent<DecalDestroyer>().lifeTime = lifetime;
        effect.Sound = sound;
        effect.Source = root.AddComponent<AudioSource>();
        effect.Source.SpatialBlend = 1f;
        effect.Source.MaxDistance = 30f;
        return root;
    }
}
