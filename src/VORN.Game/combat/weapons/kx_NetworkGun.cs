using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Rendering.Effects;
using VORN.Engine.Scenes;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Combat;

/// <summary>
/// The weapon another player's body holds. It replays that player's shots for the eye and ear: a muzzle flash, a
/// bullet toward the reported hit point, the shot sound. Its bullets never damage.
/// </summary>
public sealed class kx_NetworkGun : Behaviour, INetworkGun
{
    private static readonly Random Pitch = new();
    /// <summary>A thrower spins its grenade at 10 rad/s; a copy never spins faster than this.</summary>
    private const float MaxCopySpin = 50f;

    public int WeaponID;
    /// <summary>The first-person weapon whose numbers this one borrows.</summary>
    public kx_Gun? LocalGun;
    public string BulletName = "bullet";
    public ParticleEmitter? MuzzleFlash;
    public Transform? Muzzle;
    /// <summary>The grenade model, hidden while its owner has none.</summary>
    public SceneObject? DesactiveOnOffAmmo;
    public Transform? LeftHandPosition;
    public AudioSource? Source;
    public AudioClip? FireSound;
    public readonly BulletData BulletSettings = new();

    public kx_GunInfo Info => kx_GameData.Instance is { AllWeapons.Count: > 0 } data ? data.GetWeapon(WeaponID) : new kx_GunInfo();

    public int GunID => WeaponID;
    public GunType Type => Info.Type;
    public SceneObject Model => SceneObject;

    protected override void OnStart()
    {
        LocalGun ??= Transform.Root.GetComponentsInChildren<kx_Gun>(includeInactive: true).FirstOrDefault(g => g.GunID == WeaponID);
        if (LocalGun is null) Log.Warning("This tpv weapon: " + Name + " has not been defined!");
    }

    public void SetUpWeapon(kx_PlayerAnimations animation) => animation.SetNetworkWeapon(Type);

    /// <summary>A shot the owner reported, by this weapon's family.</summary>
    public void Fire(Vector3 hitPosition)
    {
        switch (Type)
        {
            case GunType.Knife:
                KnifeFire();
                return;
            case GunType.Grenade:
                Log.Warning("Not defined weapon type to sync bullets.");
                return;
        }
        MuzzleFlash?.Play();
        Vector3 muzzle = Muzzle?.Position ?? Transform.Position;
        Vector3 toward = hitPosition - muzzle;
        Quaternion rotation = toward.LengthSquared() > 1e-6f ? Rotation.LookRotation(toward, Vector3.UnitY) : Transform.Rotation;
        if (kx_ObjectPooling.Instance?.Instantiate(BulletName, muzzle, rotation) is { } pooled && pooled.GetComponent<kx_Bullet>() is { } bullet)
        {
            FillSettings();
            bullet.IgnoreRoot = Transform.Root;
            bullet.SetUp(BulletSettings);
        }
        PlayShot(1f, 1.5f);
    }

    public void KnifeFire() => PlayShot(1f, 1.1f);

    public void ThrowGrenade(float spread, Vector3 position, Quaternion rotation, Vector3 angular) => GrenadeFire(spread, position, rotation, angular);

    /// <summary>A visual copy of the owner's throw.</summary>
    public void GrenadeFire(float s, Vector3 position, Quaternion rotation, Vector3 angular)
    {
        PlayShot(1f, 1.1f);
        // A copy flies from what the owner sent: nowhere in the world, or spun wildly, would wreck its physics.
        if (!NetworkValues.IsInWorld(position) || !NetworkValues.IsRotation(rotation) || !NetworkValues.IsFinite(angular) || angular.Length() > MaxCopySpin)
        {
            Log.Warning($"GrenadeFire on {Name} with position {position}, rotation {rotation}, spin {angular} dropped.");
            return;
        }
        if (LocalGun is not { grenade.Length: > 0 } local || Templates.Instantiate(local.grenade, position, rotation) is not { } thrown) return;
        if (thrown.GetComponent<Rigidbody>() is { } body) body.AngularVelocity = angular;
        FillSettings();
        BulletSettings.Spread = s;
        thrown.GetComponent<IProjectile>()?.SetUp(BulletSettings, Transform.Root);
    }

    public void SetGrenadeVisible(bool active) => DesactiveOnOffAmmo?.SetActive(active);

    private void FillSettings()
    {
        var info = Info;
        BulletSettings.WeaponName = info.Name;
        BulletSettings.Damage = info.Damage;
        BulletSettings.WeaponID = WeaponID;
        BulletSettings.LifeTime = info.Range;
        BulletSettings.Position = Transform.Root.Position;
        BulletSettings.isNetwork = true;
        BulletSettings.ImpactForce = LocalGun?.impactForce ?? 50;
        BulletSettings.Speed = LocalGun?.bulletSpeed ?? 200f;
        BulletSettings.MaxSpread = LocalGun?.Spread.maxSpread ?? 0f;
        BulletSettings.Spread = LocalGun?.Spread.spread ?? 0f;
    }

    private void PlayShot(float low, float high)
    {
        if (Source is null || FireSound is null) return;
        Source.Pitch = low + (float)Pitch.NextDouble() * (high - low);
        Source.PlayOneShot(FireSound);
    }
}
