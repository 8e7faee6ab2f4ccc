using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Engine.Rendering.Models;

/// <summary>
/// A low-poly body of boxes, about 1.8 m tall with its root at the feet. Every limb part is an object placed at its
/// joint (hip, knee, shoulder, elbow, neck), so turning a part's local rotation bends the body there: procedural
/// walk cycles and aiming poses drive these joints from animator parameters.
/// </summary>
public sealed class Humanoid
{
    public SceneObject Root { get; }
    public Transform Hips { get; }
    public Transform Spine { get; }
    public Transform Head { get; }
    public Transform LeftUpperArm { get; }
    public Transform LeftLowerArm { get; }
    public Transform RightUpperArm { get; }
    public Transform RightLowerArm { get; }
    public Transform LeftUpperLeg { get; }
    public Transform LeftLowerLeg { get; }
    public Transform RightUpperLeg { get; }
    public Transform RightLowerLeg { get; }

    /// <summary>Where a weapon goes: the right hand, forward along +Z.</summary>
    public Transform RightHand { get; }

    public Humanoid(string name, Color body, Color skin, Color? legs = null)
    {
        var bodyMaterial = new Material($"{name} Body", body);
        var skinMaterial = new Material($"{name} Skin", skin);
        var legMaterial = new Material($"{name} Legs", legs ?? (body * 0.7f) with { A = 1f });

        Root = new SceneObject(name);
        Hips = Joint("Hips", Root.Transform, new Vector3(0f, 0.95f, 0f));
        Part(Hips, new Vector3(0f, 0.05f, 0f), new Vector3(0.36f, 0.18f, 0.2f), legMaterial);
        Spine = Joint("Spine", Hips, new Vector3(0f, 0.12f, 0f));
        Part(Spine, new Vector3(0f, 0.27f, 0f), new Vector3(0.44f, 0.54f, 0.24f), bodyMaterial);
        Head = Joint("Head", Spine, new Vector3(0f, 0.58f, 0f));
        Part(Head, new Vector3(0f, 0.14f, 0f), new Vector3(0.22f, 0.26f, 0.24f), skinMaterial);

        (LeftUpperArm, LeftLowerArm, _) = Arm("Left", -1f, bodyMaterial, skinMaterial);
        (RightUpperArm, RightLowerArm, RightHand) = Arm("Right", 1f, bodyMaterial, skinMaterial);
        (LeftUpperLeg, LeftLowerLeg) = Leg("Left", -1f, legMaterial);
        (RightUpperLeg, RightLowerLeg) = Leg("Right", 1f, legMaterial);
    }

    private (Transform upper, Transform lower, Transform hand) Arm(string side, float sign, Material sleeve, Material skin)
    {
        Transform upper = Joint($"{side} Upper Arm", Spine, new Vector3(0.29f * sign, 0.5f, 0f));
        Part(upper, new Vector3(0f, -0.15f, 0f), new Vector3(0.13f, 0.32f, 0.13f), sleeve);
        Transform lower = Joint($"{side} Lower Arm", upper, new Vector3(0f, -0.3f, 0f));
        Part(lower, new Vector3(0f, -0.14f, 0f), new Vector3(0.11f, 0.28f, 0.11f), skin);
        Transform hand = Joint($"{side} Hand", lower, new Vector3(0f, -0.3f, 0f));
        return (upper, lower, hand);
    }

    private (Transform upper, Transform lower) Leg(string side, float sign, Material material)
    {
        Transform upper = Joint($"{side} Upper Leg", Hips, new Vector3(0.1f * sign, 0f, 0f));
        Part(upper, new Vector3(0f, -0.22f, 0f), new Vector3(0.15f, 0.44f, 0.16f), material);
        Transform lower = Joint($"{side} Lower Leg", upper, new Vector3(0f, -0.45f, 0f));
        Part(lower, new Vector3(0f, -0.22f, 0.02f), new Vector3(0.13f, 0.46f, 0.15f), material);
        return (upper, lower);
    }

    private static Transform Joint(string name, Transform parent, Vector3 localPosition)
    {
        var joint = new SceneObject(name);
        joint.Transform.SetParent(parent, false);
        joint.Transform.LocalPosition = localPosition;
        return joint.Transform;
    }

    private static void Part(Transform joint, Vector3 center, Vector3 size, Material material)
    {
        var part = new SceneObject($"{joint.Name} Mesh");
        part.Transform.SetParent(joint, false);
        part.Transform.LocalPosition = center;
        part.Transform.LocalScale = size;
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Cube;
        renderer.Material = material;
    }
}
