/*
 * Registers one bot factory per team with Templates and, when a factory runs, assembles a complete
 * bot in code. Register takes the template names from the game data; Build creates the humanoid
 * body and hangs navigation, animation, health, weapons and the shooting agent on its root. Three
 * helpers serve Build: HitBox for the damage zones on the bones, Gun for the entries of the weapon
 * list and Controller for the animation layers. The parts are linked by direct assignment, so a
 * part has to exist before the one that refers to it.
 */
using System.Numerics;
using VORN.Engine.Animation;
using VORN.Engine.Core;
using VORN.Engine.Navigation;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Effects;
using VORN.Engine.Rendering.Models;
using VORN.Engine.Scenes;
using VORN.Game.Bots;
using VORN.Game.Combat;
using VORN.Game.Content.Weapons;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;
using VORN.Game.Progression;

namespace VORN.Game.Content.Bots;

/// <summary>The bot characters of each team (the registry's BotTeam1 and BotTeam2 templates).</summary>
public static class BotTemplates
{
    public const float RunSpeed = 6f;

    /// <summary>The guns a bot draws from: registry weapon ids with the bots' cadence and damage.</summary>
    public static readonly (string name, int gunId, int bullets, float rate, float damage)[] Guns =
    [
        ("M4", 0, 30, 0.45f, 20f),
        ("AK47", 1, 30, 0.5f, 22f),
        ("SMG", 8, 40, 0.35f, 16f),
    ];

    public static void Register()
    {
        // Without a game data instance both names come out null, and the private overload skips
        // null or empty names, so nothing is registered and nothing throws.
        var data = kx_GameData.Instance;
        Register(data?.BotTeam1, Team.Team1);
        Register(data?.BotTeam2, Team.Team2);
    }

    private static void Register(string? template, Team team)
    {
        if (string.IsNullOrEmpty(template)) return;
        // The team colour is looked up inside the lambda, so it is resolved when a bot is built
        // and not at registration.
        Templates.Register(template, () => Build(template, team.GetTeamColor()));
    }

    public static SceneObject Build(string name, Color colour)
    {
        // The parts find each other when they wake, so none wakes before all are added.
        using var scope = new ConstructionScope();
        var model = new Humanoid(name, colour, new Color(0.85f, 0.68f, 0.55f));
        var root = model.Root;
        root.AddComponent<NetworkView>();
        var navigation = root.AddComponent<NavigationAgent>();
        navigation.Speed = RunSpeed;
        navigation.Acceleration = 20f;
        navigation.AngularSpeed = 360f;

        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller();
        var animation = root.AddComponent<kx_AIAnimation>();
        animation.Anim = animator;
        animation.Model = model;
        animation.FootStepLibrary = kx_FootStepsLibrary.Generated();

        var health = root.AddComponent<kx_AIShooterHealth>();
        int layer = CombatLayers.Player;
        // The three boxes hang on bones and so move with the animated body. They share one health
        // component, which therefore has to be added first, and the head's box alone is flagged
        // isHead.
        HitBox(model.Head, new Vector3(0f, 0.14f, 0f), new Vector3(0.26f, 0.3f, 0.28f), health, isHead: true, layer);
        HitBox(model.Spine, new Vector3(0f, 0.27f, 0f), new Vector3(0.5f, 0.6f, 0.3f), health, isHead: false, layer);
        HitBox(model.Hips, new Vector3(0f, -0.4f, 0f), new Vector3(0.4f, 0.95f, 0.26f), health, isHead: false, layer);

        var aim = new SceneObject("AimTarget");
        aim.Transform.SetParent(root.Transform, false);
        aim.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);

        var weapon = root.AddComponent<kx_AIShooterWeapon>();
        var tracer = root.AddComponent<LineRenderer>();
        tracer.StartColor = new Color(1f, 0.9f, 0.5f);
        tracer.EndColor = new Color(1f, 0.7f, 0.2f, 0.4f);
        tracer.StartWidth = 0.08f;
        tracer.EndWidth = 0.05f;
        tracer.Enabled = false;
        weapon.Tracer = tracer;
        weapon.Grenade = GrenadeTemplates.Grenade;
        var throwPoint = new SceneObject("GrenadeFirePoint");
        throwPoint.Transform.SetParent(root.Transform, false);
        throwPoint.Transform.LocalPosition = new Vector3(-0.25f, 1.6f, 0.5f);
        weapon.GrenadeFirePoint = throwPoint.Transform;
        // m_AIWeapons follows the order of Guns, so a list index is not a registry id: the SMG
        // sits at index 2 while its id is 8.
        foreach (var (gunName, gunId, bullets, rate, damage) in Guns) weapon.m_AIWeapons.Add(Gun(root, gunName, gunId, bullets, rate, damage));

        var label = root.AddComponent<WorldLabel>();
        label.Color = colour;
        label.Enabled = false;

        var agent = root.AddComponent<kx_AIShooterAgent>();
        agent.AimTarget = aim.Transform;
        agent.DrawName = label;
        // A bit mask, not a layer number: 1 << 0 is 1, so layer 0 alone is selected.
        agent.ObstaclesLayer = 1 << 0;
        return root;
    }

    private static void HitBox(Transform bone, Vector3 centre, Vector3 size, kx_AIShooterHealth health, bool isHead, int layer)
    {
        var box = new SceneObject(bone.Name + " HitBox") { Tag = kx_AIHitBox.BotTag, Layer = layer };
        box.Transform.SetParent(bone, false);
        box.Transform.LocalPosition = centre;
        // The size goes in as scale, because the collider added next is left at its default
        // dimensions.
        box.Transform.LocalScale = size;
        box.AddComponent<BoxCollider>();
        // A navigation agent is no body: without one of their own the boxes would never enter a trigger volume.
        box.AddComponent<Rigidbody>().Type = BodyType.Kinematic;
        var hit = box.AddComponent<kx_AIHitBox>();
        hit.AI = health;
        hit.isHead = isHead;
    }

    private static AIWeapon Gun(SceneObject root, string name, int gunId, int bullets, float rate, float damage)
    {
        var model = new SceneObject(name);
        model.Transform.SetParent(root.Transform, false);
        model.Transform.LocalPosition = new Vector3(0.22f, 1.3f, 0.35f);
        var renderer = model.AddComponent<MeshRenderer>();
        var registry = kx_GameData.Instance;
        // The pattern fails for a missing registry as well as for an empty weapon list; either way
        // the generic rifle mesh stands in for the lookup by id.
        renderer.Mesh = registry is { AllWeapons.Count: > 0 } ? WeaponModels.For(registry.GetWeapon(gunId)) : WeaponMeshes.Rifle();
        renderer.Material = new Material(name, Color.White);
        model.SetActive(false);

        var firePoint = new SceneObject("FirePoint");
        // Parented to the bot's root and not to the gun model, so the muzzle stays active while
        // the model is hidden. It lies 0.05 above the model's origin and 0.8 - 0.35 = 0.45 in
        // front of it.
        firePoint.Transform.SetParent(root.Transform, false);
        firePoint.Transform.LocalPosition = new Vector3(0.22f, 1.35f, 0.8f);
        var flash = firePoint.AddComponent<ParticleEmitter>();
        flash.Settings = ParticleSettings.MuzzleFlash;
        flash.PlayOnStart = false;
        return new AIWeapon
        {
            Name = name, BulletName = WeaponEffects.Bullet, GunID = gunId, Bullets = bullets, AttackRate = rate, Damage = damage, WeaponObject = model,
            FirePoint = firePoint.Transform, MuzzleFlash = flash, FireSound = WeaponSounds.Shot(GunType.Machinegun),
            ReloadSounds = [WeaponSounds.ReloadOut, WeaponSounds.ReloadIn, WeaponSounds.BoltBack],
        };
    }

    private static AnimatorController Controller()
    {
        var controller = new AnimatorController("Bot")
            .AddInt("UpperState").AddBool("Crouch").AddInt("GunType").AddTrigger("Grenade")
            .AddFloat("Vertical").AddFloat("Horizontal").AddFloat("Speed").AddFloat("Turn").AddBool("isGround", true);
        // The left side is evaluated first, so the layer exists by the time Layers[0] is read. The
        // next line relies on the same order with index 1; a layer added ahead of these two would
        // shift both indices.
        controller.AddLayer("Base").DefaultState = controller.Layers[0].AddState("Locomotion", 1f, loop: true);
        controller.AddLayer("Upper").DefaultState = controller.Layers[1].AddState("Ready", 1f, loop: true);
        var hits = controller.AddLayer("Hit");
        var rest = hits.AddState("Empty", 1f, loop: true);
        hits.DefaultState = rest;
        // Both hit states return to the empty state once their exit time is reached, so a flinch
        // does not hold the layer. No transition leads into them, so they have to be started from
        // outside the graph.
        foreach (var side in new[] { "Right Hit", "Left Hit" }) hits.AddTransition(hits.AddState(side, 0.4f), rest).AfterExitTime();
        return controller;
    }
}
