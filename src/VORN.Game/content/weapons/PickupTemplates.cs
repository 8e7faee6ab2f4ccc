using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Progression;

namespace VORN.Game.Content.Weapons;

/// <summary>
/// One ground pickup per registry weapon that names a pickup template: the weapon's model lying on its side in a
/// body that falls and settles, inside the trigger the player walks into.
/// </summary>
public static class PickupTemplates
{
    /// <summary>Reach of the pickup's trigger, wider than the weapon so that walking past takes it into view.</summary>
    public static readonly Vector3 TriggerSize = new(1.6f, 1.4f, 1.6f);
    /// <summary>The prompt's weapon colour, faint.</summary>
    private static readonly Color GlowColour = new(0.44f, 0.67f, 1f, 0.45f);

    public static void Register()
    {
        var data = kx_GameData.Instance ?? new kx_GameData();
        for (int id = 0; id < data.AllWeapons.Count; id++)
        {
            var info = data.AllWeapons[id];
            if (info.PickUpPrefab.Length == 0) continue;
            int gunId = id;
            Templates.Register(info.PickUpPrefab, () => Build(info, gunId));
        }
    }

    /// <summary>A full weapon as the rig carries it: a full magazine and the spare ammunition in the registry's unit.</summary>
    public static kx_GunPickUp.m_Info FullLoad(kx_GunInfo info, AmmunitionType ammo)
    {
        var tuning = WeaponTuning.For(info.Type);
        return new kx_GunPickUp.m_Info(ammo == AmmunitionType.Bullets ? tuning.SpareClips * tuning.Magazine : tuning.SpareClips, tuning.Magazine);
    }

    private static SceneObject Build(kx_GunInfo info, int id)
    {
        // Shots and aims pass through what lies on the floor.
        var root = new SceneObject(info.PickUpPrefab) { Layer = LayerMask.IgnoreRaycast };
        var model = new SceneObject("Model") { Layer = LayerMask.IgnoreRaycast };
        model.Transform.SetParent(root.Transform, false);
        // On its side, the grip and barrel centred over the body.
        float length = Length(info);
        model.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        model.Transform.LocalPosition = new Vector3(0.04f, 0f, -length * 0.4f);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = WeaponModels.For(info);
        renderer.Material = new Material(info.PickUpPrefab, Color.White);

        // A glow on the floor under it, so that a weapon lying flat is seen from across a room.
        var glow = new SceneObject("Glow") { Layer = LayerMask.IgnoreRaycast };
        glow.Transform.SetParent(root.Transform, false);
        glow.Transform.LocalPosition = new Vector3(0f, -0.035f, 0f);
        glow.Transform.LocalScale = new Vector3(length + 0.3f, 0.005f, length + 0.3f);
        var disc = glow.AddComponent<MeshRenderer>();
        disc.Mesh = Primitives.UnitCylinder;
        disc.Material = new Material(info.PickUpPrefab + " Glow", GlowColour, unlit: true);

        var solid = root.AddComponent<BoxCollider>();
        solid.Size = new Vector3(0.26f, 0.08f, length);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.Size = TriggerSize;
        trigger.IsTrigger = true;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Friction = 0.9f;
        body.Bounciness = 0.1f;
        body.Drag = 0.3f;
        body.AngularDrag = 3f;
        root.AddComponent<kx_GunPickUp>().GunID = id;
        return root;
    }

    private static float Length(kx_GunInfo info) => info.Type switch
    {
        GunType.Pistol => 0.25f,
        GunType.Sniper => 1.1f,
        _ => 0.85f,
    };
}
