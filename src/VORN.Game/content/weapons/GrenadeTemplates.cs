using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Models;
using VORN.Engine.Scenes;
using VORN.Game.Combat;

namespace VORN.Game.Content.Weapons;

/// <summary>The thrown frag grenade, fire bomb and smoke grenade, and what each leaves where it goes off.</summary>
public static class GrenadeTemplates
{
    public const string Grenade = "grenade";
    public const string Blast = "grenade-blast";
    public const string Molotov = "molotov";
    public const string Fire = "molotov-fire";
    public const string Smoke = "smoke-grenade";
    public const string SmokeCloud = "smoke-cloud";
    /// <summary>The registry names of the weapons that throw a fire bomb and a smoke grenade; any other grenade is a frag.</summary>
    public const string MolotovWeapon = "Molotov";
    public const string SmokeWeapon = "Smoke";
    /// <summary>Seconds from the throw to the blast.</summary>
    public const int Fuse = 3;
    /// <summary>A smoke grenade pops sooner than a frag: it is thrown to hide a move that is about to start.</summary>
    public const int SmokeFuse = 2;
    /// <summary>
    /// The frag's reach in metres: deadly close by, harmless across the map (the blast component's own default of 50 m
    /// cost a thrower 8 m away most of his health).
    /// </summary>
    public const float BlastRadius = 8f;
    /// <summary>The fire's reach, how hard it burns each second and how long.</summary>
    public const float FireRadius = 2.5f;
    public const int FireDamage = 10;
    public const float FireBurns = 8f;
    public const float SmokeLasts = 14f;

    public static void Register()
    {
        Templates.Register(Grenade, () => BuildThrown(Grenade, ProjectileType.Grenade, Blast));
        Templates.Register(Molotov, () => BuildThrown(Molotov, ProjectileType.Molotov, Fire));
        Templates.Register(Smoke, () => BuildThrown(Smoke, ProjectileType.Smoke, SmokeCloud));
        Templates.Register(Blast, BuildBlast);
        Templates.Register(Fire, BuildFire);
        Templates.Register(SmokeCloud, BuildSmokeCloud);
    }

    /// <summary>The projectile template a grenade weapon of that registry name throws.</summary>
    public static string ThrownBy(string weaponName) => weaponName switch
    {
        MolotovWeapon => Molotov,
        SmokeWeapon => Smoke,
        _ => Grenade,
    };

    private static SceneObject BuildThrown(string name, ProjectileType type, string effect)
    {
        var root = new SceneObject(name) { Tag = kx_Projectile.ProjectileTag };
        var model = new SceneObject("Model");
        model.Transform.SetParent(root.Transform, false);
        var renderer = model.AddComponent<MeshRenderer>();
        // The mesh carries its own colours.
        renderer.Mesh = WeaponModels.Thrown(name);
        renderer.Material = new Material(name, Color.White);
        root.AddComponent<SphereCollider>().Radius = 0.045f;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 0.4f;
        // A little bounce off walls and floors, then friction and drag bring it to rest.
        body.Bounciness = 0.3f;
        body.Friction = 0.8f;
        body.Drag = 0.1f;
        body.AngularDrag = 2f;
        body.ContinuousCollision = true;
        var projectile = root.AddComponent<kx_Projectile>();
        projectile.m_Type = type;
        projectile.Model = model.Transform;
        // A bottle breaks where it lands; the grenades roll to rest and wait for their fuse.
        projectile.OnHit = type == ProjectileType.Molotov;
        projectile.TimeToExploit = type == ProjectileType.Smoke ? SmokeFuse : Fuse;
        projectile.explosion = effect;
        return root;
    }

    private static SceneObject BuildBlast()
    {
        var root = new SceneObject(Blast);
        var blast = root.AddComponent<kx_ExplosionDamage>();
        blast.EffectName = WeaponEffects.Explosion;
        blast.explosionRadius = BlastRadius;
        return root;
    }

    private static SceneObject BuildFire()
    {
        var root = new SceneObject(Fire);
        var volume = root.AddComponent<SphereCollider>();
        volume.Radius = FireRadius;
        volume.IsTrigger = true;
        var area = root.AddComponent<kx_DamageArea>();
        area.m_Type = DamageAreaType.Repeting;
        area.Damage = FireDamage;
        AddLingering(root, WeaponEffects.Flames, FireBurns);
        return root;
    }

    private static SceneObject BuildSmokeCloud()
    {
        var root = new SceneObject(SmokeCloud);
        AddLingering(root, WeaponEffects.SmokeCloud, SmokeLasts);
        return root;
    }

    private static void AddLingering(SceneObject root, string effect, float lasts)
    {
        var lingering = root.AddComponent<LingeringEffect>();
        lingering.EffectName = effect;
        lingering.Lasts = lasts;
    }
}
