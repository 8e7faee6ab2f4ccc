using System.Numerics;
using VORN.Engine.Animation;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Models;
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Content.Match;
using VORN.Game.Content.Weapons;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;
using VORN.Game.Progression;

namespace VORN.Game.Content.Characters;

/// <summary>
/// The networked player characters. One template serves the owner (first person: camera, weapon camera, arms) and
/// the copies (third person: a low-poly body with hit zones, its weapon and a name plate); the set-up component
/// switches between the two when the copy wakes.
/// </summary>
public static class PlayerTemplates
{
    public const float EyeHeight = 0.62f;

    private readonly record struct BodyColours(Color Body, Color Skin, Color? Legs);
    private static readonly Color Skin = new(0.86f, 0.68f, 0.55f);
    private static readonly Color Glove = new(0.16f, 0.16f, 0.17f);
    // Short thuds for hits, longer rougher bursts for falls and burns; made once and shared by every character.
    private static readonly AudioClip[] HitClips = [AudioClip.NoiseBurst("hit1", 0.08f, 0.7f, 0.3f, 11), AudioClip.NoiseBurst("hit2", 0.1f, 0.7f, 0.35f, 12)];
    private static readonly AudioClip[] InjuredClips = [AudioClip.NoiseBurst("injured1", 0.25f, 0.6f, 0.6f, 13), AudioClip.NoiseBurst("injured2", 0.3f, 0.6f, 0.7f, 14)];

    /// <summary>
    /// Registers the registry's two player templates (the first in Team2 colours, the second in Team1 colours) and
    /// every character of the selector once per team.
    /// </summary>
    public static void Register()
    {
        var data = kx_GameData.Instance;
        if (!string.IsNullOrEmpty(data?.Player1)) Templates.Register(data.Player1, () => Build(data.Player1, Team.Team2.GetTeamColor(1f)));
        if (!string.IsNullOrEmpty(data?.Player2)) Templates.Register(data.Player2, () => Build(data.Player2, Team.Team1.GetTeamColor(1f)));
        foreach (var character in kx_PlayerSelectorData.Instance.AllPlayers.Where(c => c.Prefab.Length > 0))
            foreach (var team in new[] { Team.Team1, Team.Team2 })
            {
                string template = kx_PlayerSelectorData.TemplateFor(character, team);
                Templates.Register(template, () => Build(template, team.GetTeamColor(1f), character.Skin, character.Legs));
            }
    }

    public static SceneObject Build(string name, Color teamColour) => Build(name, teamColour, Skin, legs: null);

    public static SceneObject Build(string name, Color teamColour, Color skin, Color? legs)
    {
        var root = new SceneObject(name);
        root.AddComponent<NetworkView>();
        var body = root.AddComponent<CharacterBody>();
        body.Height = kx_FirstPersonController.StandingHeight;
        body.Radius = 0.4f;
        body.StepOffset = 0.35f;
        // Hit zones and first-person pieces never block movement; other bodies and the map do.
        body.CollisionMask = Physics.AllLayers & ~(1 << CombatLayers.Player) & ~(1 << PlayerLayers.FirstPerson);
        root.AddComponent<NetworkTransformSync>();
        var health = root.AddComponent<kx_PlayerHealthManager>();
        health.HitSounds = HitClips;
        health.InjuredSounds = InjuredClips;
        var zones = root.AddComponent<kx_BodyPartManager>();
        var controller = root.AddComponent<kx_FirstPersonController>();
        controller.m_CrouchSpeed = 2.5f;
        controller.m_ClimbSpeed = 2.5f;
        controller.m_JumpSpeed = 6f;
        controller.m_StickToGroundForce = 10f;
        controller.m_GravityMultiplier = 2f;
        controller.FootStepLibrary = kx_FootStepsLibrary.Generated();
        controller.jumpSound = AudioClip.NoiseBurst("jump", 0.12f, 0.3f, 0.7f, 5);
        controller.landSound = AudioClip.NoiseBurst("land", 0.18f, 0.5f, 0.85f, 7);
        var network = root.AddComponent<kx_PlayerNetwork>();

        var cameraRoot = Child(root.Transform, "CameraRoot", new Vector3(0f, EyeHeight, 0f));
        controller.CameraRoot = cameraRoot;
        var headTarget = Child(cameraRoot, "HeadTarget", new Vector3(0f, 0f, 5f));
        network.HeatTarget = headTarget;
        var (firstPerson, camera, sleeves, gloves) = BuildFirstPerson(cameraRoot);
        var (thirdPerson, animations, guns, label) = BuildThirdPerson(root.Transform, name, new BodyColours(teamColour, skin, legs), headTarget, zones, health);
        network.m_PlayerAnimation = animations;
        network.NetGunsRoot = guns;
        network.DrawName = label;

        // Added last, so every component it switches off has woken and can be told.
        var settings = root.AddComponent<kx_PlayerSettings>();
        settings.LocalObjects = firstPerson;
        settings.RemoteObjects = thirdPerson;
        settings.PlayerCamera = camera;
        settings.LocalOnlyScripts = [controller];
        settings.FlagPosition = Child(root.Transform, "FlagPosition", new Vector3(0f, 0.3f, -0.35f));
        settings.m_hands = new kx_PlayerSettings.HandsLocal_
        {
            SlevesMat = sleeves,
            GlovesMat = gloves,
            SlevesTeam1 = Stripes("SleevesTeam1", Team.Team1.GetTeamColor(1f)),
            GlovesTeam1 = Stripes("GlovesTeam1", Glove),
            SlevesTeam2 = Stripes("SleevesTeam2", Team.Team2.GetTeamColor(1f)),
            GlovesTeam2 = Stripes("GlovesTeam2", Glove),
        };
        return root;
    }

    private static (SceneObject holder, Camera camera, Material sleeves, Material gloves) BuildFirstPerson(Transform cameraRoot)
    {
        var holder = Child(cameraRoot, "FirstPerson", Vector3.Zero).SceneObject;
        var cameraObject = Child(holder.Transform, "PlayerCamera", Vector3.Zero).SceneObject;
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 70f;
        camera.NearClip = 0.05f;
        camera.Depth = 1f;
        camera.Clear = CameraClear.Sky;
        camera.CullingMask = ~(1 << PlayerLayers.FirstPerson);
        cameraObject.AddComponent<AudioListener>();
        cameraObject.AddComponent<kx_CameraRay>();

        // Drawn over the world so that the arms never sink into walls.
        var weaponCameraObject = Child(cameraObject.Transform, "WeaponCamera", Vector3.Zero).SceneObject;
        var weaponCamera = weaponCameraObject.AddComponent<Camera>();
        weaponCamera.FieldOfView = 55f;
        weaponCamera.NearClip = 0.01f;
        weaponCamera.FarClip = 10f;
        weaponCamera.Depth = 2f;
        weaponCamera.Clear = CameraClear.DepthOnly;
        weaponCamera.CullingMask = 1 << PlayerLayers.FirstPerson;

        var sleeves = new Material("FP Sleeves", Color.White);
        var gloves = new Material("FP Gloves", Color.White);
        // Forearms reaching in from the lower corners to where a weapon's grip and fore-end would be.
        // The bob and the sway move the arms and the weapons together, the camera shakes the view.
        cameraObject.AddComponent<kx_CameraShaker>();
        cameraObject.AddComponent<kx_CameraWiggle>();
        holder.AddComponent<kx_HeadBob>();
        var bob = Child(weaponCameraObject.Transform, "WeaponBob", Vector3.Zero);
        bob.SceneObject.AddComponent<kx_WeaponBob>();
        var sway = Child(bob, "WeaponSway", Vector3.Zero);
        sway.SceneObject.AddComponent<kx_WeaponSway>();
        var arms = Child(sway, "Arms", Vector3.Zero);
        int layer = PlayerLayers.FirstPerson;
        Limb(arms, "Right", new Vector3(0.34f, -0.42f, 0.2f), WeaponTuning.HipPosition, sleeves, gloves, layer);
        Limb(arms, "Left", new Vector3(-0.14f, -0.5f, 0.42f), new Vector3(0.13f, -0.22f, 0.78f), sleeves, gloves, layer);
        var guns = WeaponRig.AttachFirstPerson(holder, camera, weaponCamera, cameraRoot.Parent!, layer, sway);
        guns.Arms = arms;
        var drops = holder.AddComponent<kx_ThrowKits>();
        drops.DropCallerPrefab = KitTemplates.DropCaller;
        drops.InstancePoint = guns.TrowPoint;
        // Support players call ammunition, the others medical kits.
        drops.ClassKit = PlayerClass.Assault.GetSavePlayerClass() == PlayerClass.Support ? 1 : 0;
        return (holder, camera, sleeves, gloves);
    }

    private static (SceneObject holder, kx_PlayerAnimations animations, SceneObject guns, WorldLabel label) BuildThirdPerson(
        Transform root, string name, BodyColours colours, Transform lookTarget, kx_BodyPartManager zones, kx_PlayerHealthManager health)
    {
        var humanoid = new Humanoid(name + " Body", colours.Body, colours.Skin, colours.Legs);
        var holder = humanoid.Root;
        holder.Name = "ThirdPerson";
        holder.Transform.SetParent(root, false);
        holder.Transform.LocalPosition = new Vector3(0f, -kx_FirstPersonController.StandingHeight / 2f, 0f);

        var animator = holder.AddComponent<Animator>();
        animator.Controller = PlayerAnimatorController.Build();
        var animations = holder.AddComponent<kx_PlayerAnimations>();
        animations.m_animator = animator;
        animations.FootStepLibrary = kx_FootStepsLibrary.Generated();
        var poser = holder.AddComponent<HumanoidPoser>();
        poser.Body = humanoid;
        poser.Animator = animator;
        poser.LookTarget = lookTarget;

        AddHitZones(humanoid, zones, health);

        var guns = Child(humanoid.RightHand, "TPWeapons", Vector3.Zero).SceneObject;
        WeaponRig.AttachThirdPerson(guns.Transform);

        var label = holder.AddComponent<WorldLabel>();
        label.WorldOffset = new Vector3(0f, 2.15f, 0f);
        label.Color = colours.Body;
        label.Size = 16f;
        return (holder, animations, guns, label);
    }

    /// <summary>A box collider on every hit-zone bone, sized to its limb, wired to the hit-zone list.</summary>
    private static void AddHitZones(Humanoid body, kx_BodyPartManager zones, kx_PlayerHealthManager health)
    {
        Transform? Bone(HumanBone bone) => bone switch
        {
            HumanBone.LeftUpperLeg => body.LeftUpperLeg,
            HumanBone.LeftLowerLeg => body.LeftLowerLeg,
            HumanBone.RightUpperLeg => body.RightUpperLeg,
            HumanBone.RightLowerLeg => body.RightLowerLeg,
            HumanBone.Spine => body.Spine,
            HumanBone.LeftUpperArm => body.LeftUpperArm,
            HumanBone.LeftLowerArm => body.LeftLowerArm,
            HumanBone.Head => body.Head,
            HumanBone.RightUpperArm => body.RightUpperArm,
            HumanBone.RightLowerArm => body.RightLowerArm,
            _ => null,
        };
        foreach (var bone in kx_BodyPartManager.ZoneBones)
        {
            if (Bone(bone) is not { } joint) continue;
            var (center, size) = body.PartBox(joint);
            // The chest zone reaches down over the pelvis and the head zone over the neck, so that no shot passes
            // between the limbs' boxes.
            float below = bone switch
            {
                HumanBone.Spine => 0.22f,
                HumanBone.Head => 0.06f,
                _ => 0f,
            };
            var box = joint.SceneObject.AddComponent<BoxCollider>();
            box.Center = center - new Vector3(0f, below / 2f, 0f);
            box.Size = size + new Vector3(0f, below, 0f);
        }
        zones.RightHand = body.RightHand;
        zones.Pelvis = body.Hips;
        zones.BuildHitZones(Bone, health);
    }

    /// <summary>A sleeve from the elbow to the wrist and a glove past the wrist.</summary>
    private static void Limb(Transform arms, string side, Vector3 elbow, Vector3 wrist, Material sleeve, Material glove, int layer)
    {
        Vector3 along = wrist - elbow;
        Quaternion rotation = VORN.Engine.Mathematics.Rotation.LookRotation(Vector3.Normalize(along));
        Vector3 direction = Vector3.Normalize(along);
        Piece(arms, side + " Sleeve", (elbow + wrist) / 2f, new Vector3(0.055f, 0.055f, along.Length()), rotation, sleeve, layer);
        Piece(arms, side + " Glove", wrist + direction * 0.04f, new Vector3(0.05f, 0.055f, 0.08f), rotation, glove, layer);
    }

    private static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent, false);
        child.Transform.LocalPosition = localPosition;
        return child.Transform;
    }

    private static void Piece(Transform parent, string name, Vector3 position, Vector3 size, Quaternion rotation, Material material, int layer)
    {
        var piece = Child(parent, name, position).SceneObject;
        piece.Transform.LocalRotation = rotation;
        piece.Transform.LocalScale = size;
        piece.Layer = layer;
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Cube;
        renderer.Material = material;
    }

    /// <summary>A cloth texture: the colour with darker seams, so sleeves read as sleeves up close.</summary>
    private static Texture Stripes(string name, Color colour) =>
        Texture.Generate(name, 16, 16, (u, v) => (v % 0.25f) < 0.04f ? (colour * 0.7f) with { A = 1f } : colour);
}
