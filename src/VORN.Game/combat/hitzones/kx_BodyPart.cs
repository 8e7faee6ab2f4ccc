using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Game.Combat;

/// <summary>Sits on one hit-zone collider and turns a weapon's hit there into the character's damage.</summary>
public sealed class kx_BodyPart : Behaviour
{
    public int HitBoxIdentifier;
    public kx_PlayerHealthManager? HealtScript;
    public kx_BodyPartManager? BodyManager;

    public BodyHitBox? HitBox => BodyManager?.GetHitBox(HitBoxIdentifier);

    public void GetDamage(float damage, string t_from, DamageCause cause, Vector3 direction, int weapon_ID)
    {
        if (BuildDamage(damage, t_from, cause, direction, weapon_ID) is { } data) HealtScript?.GetDamage(data);
    }

    /// <summary>The damage scaled by this zone; the headshot is decided by the zone alone.</summary>
    public DamageData? BuildDamage(float damage, string from, DamageCause cause, Vector3 direction, int weaponId)
    {
        if (HitBox is not { } zone) return null;
        return new DamageData
        {
            Damage = damage * zone.DamageMultiplier,
            isHeadShot = zone.Bone == HumanBone.Head,
            From = from,
            Cause = cause,
            Direction = direction,
            GunID = weaponId,
        };
    }
}
