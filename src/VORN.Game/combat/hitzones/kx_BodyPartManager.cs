using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Physics;

namespace VORN.Game.Combat;

/// <summary>The hit zones of one character, in a fixed order so that an identifier names the same zone on every copy.</summary>
public sealed class kx_BodyPartManager : Behaviour
{
    public const string HitZoneTag = "BodyPart";
    public const float HeadMultiplier = 10f;

    /// <summary>The bones that take hits, in list order.</summary>
    public static readonly HumanBone[] ZoneBones =
    [
        HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.Spine,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.Head, HumanBone.RightUpperArm, HumanBone.RightLowerArm,
    ];

    public readonly List<BodyHitBox> HitBoxs = [];
    public bool ApplyVelocityToRagdoll = true;
    public Transform? RightHand;
    public Transform? Pelvis;
    public SceneObject? KillCameraCache;
    public Vector3 Velocity;

    public BodyHitBox? GetHitBox(int identifier) =>
        identifier >= 0 && identifier < HitBoxs.Count ? HitBoxs[identifier] : null;

    /// <summary>
    /// Makes each bone's collider a hit zone on the "Player" layer: multiplier 1, the head 10. A bone without a
    /// collider is skipped with a warning.
    /// </summary>
    public void BuildHitZones(Func<HumanBone, Transform?> bone, kx_PlayerHealthManager? health)
    {
        HitBoxs.Clear();
        int layer = CombatLayers.Player;
        foreach (var which in ZoneBones)
        {
            if (bone(which)?.SceneObject.GetComponent<Collider>() is not { } collider)
            {
                Log.Warning("The bone: " + which + " doesn't have a collider.");
                continue;
            }
            var zoneObject = collider.SceneObject;
            zoneObject.Layer = layer;
            zoneObject.Tag = HitZoneTag;
            HitBoxs.Add(new BodyHitBox
            {
                Name = zoneObject.Name,
                Bone = which,
                DamageMultiplier = which == HumanBone.Head ? HeadMultiplier : 1f,
                collider = collider,
            });
            var part = zoneObject.GetComponent<kx_BodyPart>() ?? zoneObject.AddComponent<kx_BodyPart>();
            part.HitBoxIdentifier = HitBoxs.Count - 1;
            part.HealtScript = health;
            part.BodyManager = this;
        }
    }
}
