using System.Numerics;

namespace VORN.Game.Combat;

/// <summary>One shot's parameters, handed to a pooled bullet (reused by the weapon shot after shot).</summary>
public sealed class BulletData
{
    public string WeaponName = "";
    public float Damage;
    /// <summary>The shooter's position; becomes the direction of the damage.</summary>
    public Vector3 Position;
    public float ImpactForce;
    public float MaxSpread;
    public float Spread;
    public float Speed;
    /// <summary>The weapon's range; carried along, the bullet does not read it.</summary>
    public float LifeTime;
    public int WeaponID;
    /// <summary>A copy of another player's shot: visual only.</summary>
    public bool isNetwork;
}
