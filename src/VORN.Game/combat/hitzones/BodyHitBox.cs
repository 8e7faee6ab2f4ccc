using VORN.Engine.Physics;

namespace VORN.Game.Combat;

/// <summary>One hit zone of a character: the bone's collider and how much a hit there counts.</summary>
public sealed class BodyHitBox
{
    public string Name = "";
    public HumanBone Bone;
    public float DamageMultiplier = 1f;
    public Collider? collider;
}
