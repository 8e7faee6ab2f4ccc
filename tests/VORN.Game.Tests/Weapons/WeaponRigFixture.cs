/*
 * Supplies the weapon tests with a fixed registry of six weapons and a working first-person rig,
 * so that their numbers do not depend on the shipped assets. Registry has to be installed as the
 * current game data before Build is called, because the builder takes its weapons from there. Pool
 * is separate, for tests whose shots need pooled objects.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Game.Combat;
using VORN.Game.Content.Weapons;
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Tests.Weapons;

/// <summary>A small registry and a first-person rig built by the real weapon builder, looking down +Z from 1.7 m.</summary>
internal static class WeaponRigFixture
{
    /// <summary>
    /// These IDs are positions in AllWeapons below, so the two must keep the same order; a weapon
    /// inserted in the middle would shift the ones after it.
    /// </summary>
    public const int Rifle = 0, Pistol = 1, Grenade = 2, Knife = 3, Shotgun = 4, Sniper = 5;

    /// <summary>
    /// Makes a new instance at each call, so a test may change its registry without touching
    /// another's.
    /// </summary>
    public static kx_GameData Registry(AmmunitionType ammo = AmmunitionType.Bullets) => new()
    {
        AmmoType = ammo,
        HealthRegeneration = false,
        AllWeapons =
        [
            new kx_GunInfo { Name = "Rifle", Type = GunType.Machinegun, Damage = 30, FireRate = 0.1f, ReloadTime = 2f, Range = 150 },
            new kx_GunInfo { Name = "Pistol", Type = GunType.Pistol, Damage = 20, FireRate = 0.25f, ReloadTime = 1.5f, Range = 60 },
            new kx_GunInfo { Name = "Grenade", Type = GunType.Grenade, Damage = 100, FireRate = 1f, ReloadTime = 1f, Range = 25 },
            new kx_GunInfo { Name = "Knife", Type = GunType.Knife, Damage = 50, FireRate = 0.5f, ReloadTime = 0.1f, Range = 2 },
            new kx_GunInfo { Name = "Shotgun", Type = GunType.Shotgun, Damage = 10, FireRate = 0.8f, ReloadTime = 3f, Range = 30 },
            new kx_GunInfo { Name = "Sniper", Type = GunType.Sniper, Damage = 90, FireRate = 1.2f, ReloadTime = 3f, Range = 400 },
        ],
    };

    /// <summary>The rig on <paramref name="root"/>, with the grenade it throws; its weapons shoot straight (no spread) so that hits are certain.</summary>
    public static kx_GunManager Build(SceneObject root)
    {
        var cameraObject = new SceneObject("PlayerCamera");
        cameraObject.Transform.SetParent(root.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        var weaponCameraObject = new SceneObject("WeaponCamera");
        weaponCameraObject.Transform.SetParent(cameraObject.Transform, false);
        var weaponCamera = weaponCameraObject.AddComponent<Camera>();
        // The grenade's template has to be registered before a weapon of the rig can throw it.
        GrenadeTemplates.Register();
        var manager = WeaponRig.AttachFirstPerson(root, camera, weaponCamera, root.Transform, layer: 9);
        foreach (var gun in manager.AllGuns)
        {
            // Both bounds have to be zero: with only the lower one at zero, the spread would still
            // grow while firing.
            gun.Spread.baseSpread = 0f;
            gun.Spread.maxSpread = 0f;
        }
        return manager;
    }

    /// <summary>The scene's object pool with the shots' objects.</summary>
    public static void Pool()
    {
        // Registration comes first, then each pool entry is passed on under one name for both the
        // pool and its template.
        WeaponEffects.Register();
        var pool = new SceneObject("ObjectPool").AddComponent<kx_ObjectPooling>();
        // Set after the component is added, so Pool must be called before the frame in which the
        // pool starts.
        pool.RegistreOnStart = WeaponEffects.Pools.Select(p => new kx_ObjectPooling.PreRegister(p.name, p.name, p.count)).ToArray();
    }
}
