using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Combat;

/// <summary>The fire-mode key's cycle among the modes a weapon allows, and the mode's name on the HUD.</summary>
public static class FireModes
{
    /// <summary>True for the families the fire-mode key switches between.</summary>
    public static bool IsSwitchable(GunType type) => type is GunType.Machinegun or GunType.Pistol or GunType.Burst;

    public static GunType Next(GunType current, bool canAuto, bool canSemi, bool canSingle) => current switch
    {
        GunType.Machinegun => canSemi ? GunType.Burst : canSingle ? GunType.Pistol : current,
        GunType.Burst => canSingle ? GunType.Pistol : canAuto ? GunType.Machinegun : current,
        GunType.Pistol => canAuto ? GunType.Machinegun : canSemi ? GunType.Burst : current,
        _ => current,
    };

    public static string Name(GunType type) => type switch
    {
        GunType.Machinegun => kx_GameTexts.FireTypeAuto,
        GunType.Burst => kx_GameTexts.FireTypeSemi,
        GunType.Shotgun or GunType.Sniper or GunType.Pistol => kx_GameTexts.FireTypeSingle,
        _ => "--",
    };

    /// <summary>Crosshair shape of a drawn weapon: 1 knives, 2 shotguns, 3 grenades, 0 the rest.</summary>
    public static int CrosshairStyle(GunType type) => type switch
    {
        GunType.Knife => 1,
        GunType.Shotgun => 2,
        GunType.Grenade => 3,
        _ => 0,
    };
}
