using System.Numerics;
using VORN.Net.Client;

namespace VORN.Game.Combat;

/// <summary>One damage event as the client that detected it describes it.</summary>
public sealed class DamageData
{
    /// <summary>The weapon id that marks fall damage.</summary>
    public const int FallGunID = 103;

    public float Damage = 10;
    /// <summary>The damage giver's name: a shooter's nickname, a bot's name, or the victim's own for a suicide.</summary>
    public string From = "";
    public DamageCause Cause = DamageCause.Player;
    /// <summary>Where the damage came from: the fire position, an explosion's centre, an area's centre.</summary>
    public Vector3 Direction;
    public bool isHeadShot;
    public int GunID;
    public Player? Actor;

    public DamageData With(float damage)
    {
        var copy = (DamageData)MemberwiseClone();
        copy.Damage = damage;
        return copy;
    }
}
