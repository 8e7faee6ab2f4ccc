using System.Numerics;
using VORN.Game.Progression;

namespace VORN.Game.Content.Weapons;

/// <summary>What is authored on each weapon object beyond its registry entry, by family.</summary>
public sealed record WeaponTuning(
    int Magazine, int SpareClips, int MaxClips, float BaseSpread, float MaxSpread, float SpreadPerFrame, float SpreadRecovery,
    float Recoil, float RecoilSpeed, float AimFov, float BulletSpeed, int Pellets, int BurstRounds, float BurstLag, bool CanAuto, bool CanSemi, bool CanSingle)
{
    public static WeaponTuning For(GunType type) => type switch
    {
        GunType.Shotgun => new(8, 4, 6, 2.5f, 5f, 0.5f, 0.4f, 5f, 3f, 55f, 160f, 10, 1, 0f, false, false, false),
        GunType.Sniper => new(5, 5, 6, 2f, 8f, 0.6f, 0.3f, 5f, 1.5f, 20f, 400f, 1, 1, 0f, false, false, false),
        GunType.Pistol => new(12, 5, 8, 0.6f, 2.5f, 0.3f, 0.4f, 1.5f, 3f, 55f, 200f, 1, 1, 0f, false, false, true),
        GunType.Burst => new(30, 4, 8, 0.5f, 2.5f, 0.12f, 0.4f, 1.2f, 3f, 45f, 240f, 1, 3, 0.08f, true, true, true),
        GunType.Grenade => new(1, 2, 3, 0f, 0f, 0f, 0f, 0.5f, 2f, 60f, 20f, 1, 1, 0f, false, false, false),
        GunType.Knife => new(1, 0, 0, 0f, 0f, 0f, 0f, 0.5f, 2f, 60f, 0f, 1, 1, 0f, false, false, false),
        _ => new(30, 4, 8, 0.6f, 3.5f, 0.15f, 0.35f, 1.5f, 3f, 45f, 220f, 1, 3, 0.08f, true, true, true),
    };

    /// <summary>Where the weapon sits while aiming, in the weapon camera's space: its sight on the view axis.</summary>
    public static Vector3 AimPosition(GunType type) => type switch
    {
        GunType.Pistol => new Vector3(0f, -0.085f, 0.3f),
        GunType.Sniper => new Vector3(0f, -0.15f, 0.2f),
        _ => new Vector3(0f, -0.125f, 0.22f),
    };

    /// <summary>The rest position: the grip in the right hand of the first-person arms.</summary>
    public static readonly Vector3 HipPosition = new(0.16f, -0.2f, 0.5f);

    public const float FirstPersonScale = 0.8f;
}
