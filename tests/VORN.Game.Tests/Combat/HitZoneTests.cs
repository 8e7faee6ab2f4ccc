/*
 * Checks how the bones of a humanoid become hit zones and how a hit on one becomes DamageData. The
 * constructor puts colliders on the zone bones, leaves one bare, and lets BuildHitZones create the
 * zones and mark the colliders with a kx_BodyPart. The tests then start from the body part on a
 * bone, whose identifier leads back through the manager to its zone and multiplier. A new body is
 * built for each test, so an edited multiplier does not reach the next one.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Models;
using VORN.Game.Combat;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Combat;

[Collection(EngineCollection.Name)]
public sealed class HitZoneTests : GameTest
{
    private readonly Humanoid _body;
    private readonly kx_BodyPartManager _zones;

    public HitZoneTests()
    {
        using (new ConstructionScope())
        {
            _body = new Humanoid("Soldier", Color.White, Color.White);
            _zones = _body.Root.AddComponent<kx_BodyPartManager>();
            // The right lower arm gets no collider on purpose, so that building the zones has a
            // bone to skip and to warn about.
            foreach (var bone in kx_BodyPartManager.ZoneBones)
                if (bone != HumanBone.RightLowerArm) Bone(bone).SceneObject.AddComponent<BoxCollider>();
        }
        // Bones outside ZoneBones are answered with null, because Bone throws for a bone it does
        // not list. BuildDamage only computes a hit, so no health is needed to receive it.
        _zones.BuildHitZones(b => kx_BodyPartManager.ZoneBones.Contains(b) ? Bone(b) : null, health: null);
    }

    private Transform Bone(HumanBone bone) => bone switch
    {
        HumanBone.LeftUpperLeg => _body.LeftUpperLeg,
        HumanBone.LeftLowerLeg => _body.LeftLowerLeg,
        HumanBone.RightUpperLeg => _body.RightUpperLeg,
        HumanBone.RightLowerLeg => _body.RightLowerLeg,
        HumanBone.Spine => _body.Spine,
        HumanBone.LeftUpperArm => _body.LeftUpperArm,
        HumanBone.LeftLowerArm => _body.LeftLowerArm,
        HumanBone.Head => _body.Head,
        HumanBone.RightUpperArm => _body.RightUpperArm,
        HumanBone.RightLowerArm => _body.RightLowerArm,
        _ => throw new ArgumentOutOfRangeException(nameof(bone)),
    };

    [Fact]
    public void ZonesFollowTheBoneOrderSkipABoneWithoutColliderAndMarkTheirColliders()
    {
        // The skipped bone leaves no empty entry behind: the zones after it move up by one.
        Assert.Equal(kx_BodyPartManager.ZoneBones.Where(b => b != HumanBone.RightLowerArm), _zones.HitBoxs.Select(z => z.Bone));
        Assert.True(Logged(LogLevel.Warning, "The bone: RightLowerArm doesn't have a collider."));
        int playerLayer = LayerMask.NameToLayer("Player");
        Assert.True(playerLayer >= 6);
        for (int i = 0; i < _zones.HitBoxs.Count; i++)
        {
            var zone = _zones.HitBoxs[i];
            var part = zone.collider!.GetComponent<kx_BodyPart>()!;
            // The identifier must equal the position in HitBoxs, not in ZoneBones, because the
            // part finds its zone by it. The two differ for bones after a skipped one.
            Assert.Equal((i, playerLayer, "BodyPart"), (part.HitBoxIdentifier, zone.collider.SceneObject.Layer, zone.collider.SceneObject.Tag));
            Assert.Same(zone, part.HitBox);
        }
    }

    /// <summary>
    /// The limbs and the spine pass the damage on unchanged, and the head multiplies it by ten: 30
    /// becomes 300, enough to kill from full health.
    /// </summary>
    [Theory]
    [InlineData(HumanBone.Spine, 30f, 30f, false)]
    [InlineData(HumanBone.LeftLowerLeg, 30f, 30f, false)]
    [InlineData(HumanBone.RightUpperArm, 12.5f, 12.5f, false)]
    [InlineData(HumanBone.Head, 30f, 300f, true)]
    public void AHitIsScaledByItsZoneAndOnlyTheHeadIsAHeadshot(HumanBone bone, float damage, float dealt, bool headshot)
    {
        var part = Bone(bone).SceneObject.GetComponent<kx_BodyPart>()!;
        var data = part.BuildDamage(damage, "Bob", DamageCause.Player, new Vector3(1, 2, 3), 4)!;
        Assert.Equal((dealt, headshot, "Bob", DamageCause.Player, new Vector3(1, 2, 3), 4),
            (data.Damage, data.isHeadShot, data.From, data.Cause, data.Direction, data.GunID));
    }

    [Fact]
    public void EditedMultipliersApplyAndAnUnknownIdentifierNamesNoZone()
    {
        // Index 4 is the spine in the zone order, so the next line reads the same zone through its
        // bone: 30 * 1.5 = 45. Reordering ZoneBones would break this pair.
        _zones.HitBoxs[4].DamageMultiplier = 1.5f;
        Assert.Equal(45f, Bone(HumanBone.Spine).SceneObject.GetComponent<kx_BodyPart>()!.BuildDamage(30, "Bob", DamageCause.Player, Vector3.Zero, 0)!.Damage);
        var stray = new SceneObject("stray").AddComponent<kx_BodyPart>();
        stray.BodyManager = _zones;
        // An identifier without a zone must give null instead of an exception, both above the
        // list, as here, and below it, as with -1.
        stray.HitBoxIdentifier = 42;
        Assert.Null(stray.BuildDamage(30, "Bob", DamageCause.Player, Vector3.Zero, 0));
        Assert.Null(_zones.GetHitBox(-1));
    }
}
