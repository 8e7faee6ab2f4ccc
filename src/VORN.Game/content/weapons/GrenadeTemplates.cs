using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Models;
using VORN.Engine.Scenes;
using VORN.Game.Combat;

namespace VORN.Game.Content.Weapons;

/// <summary>The thrown frag grenade and the blast it sets off.</summary>
public static class GrenadeTemplates
{
    public const string Grenade = "grenade";
    public const string Blast = "grenade-blast";
    public const string ProjectileTag = "Projectile";
    /// <summary>Seconds from the throw to the blast.</summary>
    public const int Fuse = 3;
    /// <summary>
    /// The frag's reach in metres: deadly close by, harmless across the map (the blast component's own default of 50 m
    /// cost a thrower 8 m away most of his health).
    /// </summary>
    public const float BlastRadius = 8f;

    public static void Register()
    {
        Templates.Register(Grenade, BuildGrenade);
        Templates.Register(Blast, BuildBlast);
    }

    private static SceneObject BuildGrenade()
    {
        var root = new SceneObject(Grenade) { Tag = ProjectileTag };
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = WeaponMeshes.Grenade();
        renderer.Material = new Material(Grenade, Color.White);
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
        projectile.TimeToExploit = Fuse;
        projectile.explosion = Blast;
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
}
