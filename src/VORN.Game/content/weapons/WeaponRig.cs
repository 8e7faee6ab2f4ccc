/*
 * Builds a character's weapons twice from the same registry: guns with full tuning for the
 * player's own view, and simpler ones in the hand for others to see. In both, a weapon's registry
 * index becomes its id, and the lists are filled in that order. AttachFirstPerson sets up the
 * manager, adds the guns to it through FirstPersonGun and then passes it to the class manager;
 * AttachThirdPerson returns its hidden guns to the caller. ModelObject and Flash serve both, so
 * mesh and muzzle flash match between the two views.
 */
using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Effects;
using VORN.Game.Combat;
using VORN.Game.Progression;

namespace VORN.Game.Content.Weapons;

/// <summary>
/// Puts the weapons on a character: every registry weapon in first person under the weapon camera with the manager
/// that owns them, and every registry weapon in third person in the body's hand.
/// </summary>
public static class WeaponRig
{
    /// <summary>
    /// Builds the first-person weapons under <paramref name="weaponCamera"/> (or <paramref name="holderParent"/>, a pivot
    /// under it that moves the weapons with the arms) on <paramref name="layer"/> and the weapon manager on
    /// <paramref name="managerHolder"/>, which should be hidden on other players' copies.
    /// </summary>
    public static kx_GunManager AttachFirstPerson(SceneObject managerHolder, Camera playerCamera, Camera weaponCamera, Transform character, int layer,
        Transform? holderParent = null)
    {
        var data = kx_GameData.Instance ?? new kx_GameData();
        var holder = new SceneObject("Weapons");
        holder.Transform.SetParent(holderParent ?? weaponCamera.Transform, false);
        var manager = managerHolder.AddComponent<kx_GunManager>();
        manager.PlayerCamera = playerCamera;
        manager.WeaponCamera = weaponCamera;
        // Read once, here: the weapon camera needs its resting field of view before this method is
        // called, as a later change does not reach this value.
        manager.WeaponFieldOfView = weaponCamera.FieldOfView;
        manager.CarrierRoot = character;
        manager.SwitchFireAudioClip = WeaponSounds.FireModeSwitch;
        // The throw point hangs on the player camera and not on the weapon camera, so it follows
        // the view into the world: 0.2 below the eye and 0.8 ahead of it.
        var throwPoint = new SceneObject("ThrowPoint");
        throwPoint.Transform.SetParent(playerCamera.Transform, false);
        throwPoint.Transform.LocalPosition = new Vector3(0f, -0.2f, 0.8f);
        manager.TrowPoint = throwPoint.Transform;
        // Recoil sits on the player camera's own object, and it and the manager refer to each
        // other.
        manager.Recoil = playerCamera.SceneObject.AddComponent<kx_Recoil>();
        manager.Recoil.GunManager = manager;
        // Registry order matters: it keeps a gun's place in AllGuns in step with its GunID.
        for (int id = 0; id < data.AllWeapons.Count; id++)
            manager.AllGuns.Add(FirstPersonGun(holder.Transform, data.AllWeapons[id], id, layer));
        // Comes after the loop, so that the manager handed over already holds its guns.
        kx_ClassManager.Instance.SetUpClasses(manager);
        return manager;
    }

    /// <summary>
    /// Nests three objects: the gun at the hip position, its model, and the muzzle on the model.
    /// The gun's scale of 0.8 carries down to the muzzle, so a carbine's muzzle at 0.62 along Z
    /// ends up 0.496 from the grip.
    /// </summary>
    private static kx_Gun FirstPersonGun(Transform holder, kx_GunInfo info, int id, int layer)
    {
        var tuning = WeaponTuning.For(info.Type);
        var gunObject = new SceneObject(info.Name) { Layer = layer };
        gunObject.Transform.SetParent(holder, false);
        gunObject.Transform.LocalPosition = WeaponTuning.HipPosition;
        // Held this close, a full-size model fills the screen; a little under full size reads right.
        gunObject.Transform.LocalScale = new Vector3(WeaponTuning.FirstPersonScale);
        var model = ModelObject(gunObject.Transform, info, layer);
        var muzzle = new SceneObject("Muzzle") { Layer = layer };
        muzzle.Transform.SetParent(model.Transform, false);
        muzzle.Transform.LocalPosition = WeaponModels.Muzzle(info);
        // Knives and grenades have no flash, so MuzzleFlash is null for them, while the muzzle
        // point is set for every type.
        var flash = info.Type is GunType.Knife or GunType.Grenade ? null : Flash(muzzle);

        var gun = gunObject.AddComponent<kx_Gun>();
        gun.GunID = id;
        gun.muzzlePoint = muzzle.Transform;
        gun.MuzzleFlash = flash;
        gun.AimPosition = WeaponTuning.AimPosition(info.Type);
        // Knives and grenades still receive the default AimPosition above; this flag is what marks
        // them as unable to aim.
        gun.CanAim = info.Type is not (GunType.Knife or GunType.Grenade);
        gun.AimFog = tuning.AimFov;
        gun.Ammo.bulletsPerClip = tuning.Magazine;
        gun.Ammo.numberOfClips = tuning.SpareClips;
        gun.Ammo.maxNumberOfClips = tuning.MaxClips;
        gun.Spread.baseSpread = tuning.BaseSpread;
        gun.Spread.maxSpread = tuning.MaxSpread;
        gun.Spread.spreadPerSecond = tuning.SpreadPerFrame;
        gun.Spread.decreaseSpreadPerSec = tuning.SpreadRecovery;
        gun.RecoilAmount = tuning.Recoil;
        gun.RecoilSpeed = tuning.RecoilSpeed;
        gun.bulletSpeed = tuning.BulletSpeed;
        gun.pelletsPerShot = tuning.Pellets;
        // Burst weapons and the default family have 3 rounds with a lag of 0.08, which puts the
        // last round 0.16 after the first; the other families have 1 round and no lag.
        gun.roundsPerBurst = tuning.BurstRounds;
        gun.lagBetweenShots = tuning.BurstLag;
        // Shotgun, sniper, grenade and knife have all three flags false, so code that reads them
        // has to cope with a gun without a fire mode.
        gun.CanAuto = tuning.CanAuto;
        gun.CanSemi = tuning.CanSemi;
        gun.CanSingle = tuning.CanSingle;
        // The clip is cached by type, so guns of one type share it.
        gun.FireSound = WeaponSounds.Shot(info.Type);
        gun.DryFireSound = WeaponSounds.DryFire;
        gun.TakeSound = WeaponSounds.Take;
        gun.ReloadSound = WeaponSounds.ReloadOut;
        gun.ReloadSound2 = WeaponSounds.ReloadIn;
        gun.ReloadSound3 = WeaponSounds.BoltBack;
        gun.Source = gunObject.AddComponent<AudioSource>();
        // The template comes from the same lookup by name that WeaponModels uses to choose the
        // held shape, so a fire bomb is a bottle both in the hand and in flight.
        if (info.Type == GunType.Grenade)
        {
            gun.OnAmmoLauncher.Add(model);
            gun.grenade = GrenadeTemplates.ThrownBy(info.Name);
        }
        var motion = gunObject.AddComponent<kx_GunMotion>();
        motion.Model = model.Transform;
        gun.Motion = motion;
        return gun;
    }

    /// <summary>Adds one third-person weapon per registry weapon under <paramref name="hand"/>, all hidden until held.</summary>
    public static List<kx_NetworkGun> AttachThirdPerson(Transform hand)
    {
        var data = kx_GameData.Instance ?? new kx_GameData();
        var guns = new List<kx_NetworkGun>();
        for (int id = 0; id < data.AllWeapons.Count; id++)
        {
            var info = data.AllWeapons[id];
            var holder = new SceneObject(info.Name);
            holder.Transform.SetParent(hand, false);
            // The hand bone points down the arm; the barrel goes forward from the fist.
            holder.Transform.LocalRotation = VORN.Engine.Mathematics.Rotation.Euler(90f, 0f, 0f);
            holder.Transform.LocalPosition = new Vector3(0f, 0f, 0.05f);
            var model = ModelObject(holder.Transform, info, layer: 0);
            var muzzle = new SceneObject("Muzzle");
            muzzle.Transform.SetParent(model.Transform, false);
            muzzle.Transform.LocalPosition = WeaponModels.Muzzle(info);
            var gun = holder.AddComponent<kx_NetworkGun>();
            gun.WeaponID = id;
            gun.Muzzle = muzzle.Transform;
            gun.MuzzleFlash = info.Type is GunType.Knife or GunType.Grenade ? null : Flash(muzzle);
            gun.FireSound = WeaponSounds.Shot(info.Type);
            gun.Source = holder.AddComponent<AudioSource>();
            // Fully positional, as this shot is heard from where the other character stands; the
            // first-person source keeps the engine's default.
            gun.Source.SpatialBlend = 1f;
            if (info.Type == GunType.Grenade) gun.DesactiveOnOffAmmo = model;
            // Hidden once its parts are in place; whoever holds the returned list shows the weapon
            // in use. A gun's index in that list equals its WeaponID.
            holder.SetActive(false);
            guns.Add(gun);
        }
        return guns;
    }

    /// <summary>
    /// The mesh comes from a cache by weapon name and is shared with the other copies of that
    /// weapon, so it must not be altered here. The material is new for each object and can be
    /// changed alone.
    /// </summary>
    private static SceneObject ModelObject(Transform parent, kx_GunInfo info, int layer)
    {
        var model = new SceneObject("Model") { Layer = layer };
        model.Transform.SetParent(parent, false);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = WeaponModels.For(info);
        renderer.Material = new Material(info.Name, Color.White);
        return model;
    }

    /// <summary>
    /// The emitter goes on the muzzle object itself, so the flash starts at the barrel's tip. It
    /// does not play on start, or showing a weapon could set it off without a shot.
    /// </summary>
    private static ParticleEmitter Flash(SceneObject muzzle)
    {
        var flash = muzzle.AddComponent<ParticleEmitter>();
        flash.Settings = ParticleSettings.MuzzleFlash;
        flash.PlayOnStart = false;
        return flash;
    }
}
