using System.Numerics;
using VORN.Engine.Core;
using VORN.Game.Progression;

namespace VORN.Game.PlayerCharacter;

/// <summary>A weapon a third-person body can hold, as the network sync sees it: shown by id, told to fire or throw.</summary>
public interface INetworkGun
{
    /// <summary>The weapon's index in the registry's weapon list.</summary>
    int GunID { get; }
    GunType Type { get; }
    /// <summary>The object shown while the body holds this weapon.</summary>
    SceneObject Model { get; }
    /// <summary>Just taken in hand: hand the weapon type to the body animation.</summary>
    void SetUpWeapon(kx_PlayerAnimations animation);
    void Fire(Vector3 hitPosition);
    void ThrowGrenade(float spread, Vector3 position, Quaternion rotation, Vector3 angular);
    void SetGrenadeVisible(bool active);
}
