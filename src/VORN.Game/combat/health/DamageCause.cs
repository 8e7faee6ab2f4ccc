namespace VORN.Game.Combat;

/// <summary>What dealt a damage; travels as its integer value. There is no member 2.</summary>
public enum DamageCause
{
    Player = 0,
    Bot = 1,
    Explosion = 3,
    FallDamage = 4,
    Self = 5,
    Map = 6,
    Fire = 7,
}
