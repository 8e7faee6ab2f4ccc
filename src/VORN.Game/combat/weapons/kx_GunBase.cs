using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Combat;

/// <summary>What every first-person weapon shares: its registry entry by id, the rounds loaded, aiming and firing.</summary>
public abstract class kx_GunBase : kx_ManagedBehaviour
{
    public int GunID;
    public bool isAiming;
    public bool isFiring;
    public readonly WeaponAmmo Ammo = new();

    /// <summary>The registry entry of <see cref="GunID"/>; an unknown id reads as the first weapon.</summary>
    public kx_GunInfo Info { get; protected set; } = new();

    /// <summary>Rounds in the magazine.</summary>
    public int bulletsLeft
    {
        get => Ammo.bulletsLeft;
        set => Ammo.bulletsLeft = value;
    }

    protected void ResolveInfo()
    {
        if (kx_GameData.Instance is { AllWeapons.Count: > 0 } data) Info = data.GetWeapon(GunID);
    }
}
