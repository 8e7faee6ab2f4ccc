using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Engine.Rendering.Models;

/// <summary>
/// A low-poly body about 1.8 m tall with its root at the feet. Every limb part is an object placed at its joint (hip,
/// knee, shoulder, elbow, neck), so turning a part's local rotation bends the body there: procedural walk cycles and
/// aiming poses drive these joints from animator parameters. Limbs are capsules running from their joint to the next,
/// so a bent joint sits inside the rounded ends of both parts and never opens a gap.
/// </summary>
public sealed class Humanoid
{
    private const float UpperArmLength = 0.3f, LowerArmLength = 0.3f, UpperLegLength = 0.45f;
    private static readonly Color Gear = new(0.14f, 0.14f, 0.15f);
    // Shared by every body in the same colours, so a team's bodies upload each part once.
    private static readonly Dictionary<(string part, Color body, Color skin, Color legs), Mesh> Meshes = [];
    private static readonly Dictionary<(float radius, float length), Mesh> Capsules = [];
    private static readonly Lazy<Mesh> Ball = new(() => Primitives.Sphere(0.5f, 8, 5));
    private readonly Dictionary<Transform, (Vector3 center, Vector3 size)> _boxes = [];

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
        var colours = new Colours(body, skin, legs ?? (body * 0.55f) with { A = 1f });
        var material = new Material($"{name} Body", Color.White);

        Root = new SceneObject(name);
        Hips = Joint("Hips", Root.Transform, new Vector3(0f, 0.95f, 0f));
        Part(Hips, "Hips", colours, material, new Vector3(0f, 0.05f, 0f), new Vector3(0.36f, 0.18f, 0.2f), b =>
        {
            Capsule(b, new Vector3(-0.1f, 0.03f, 0f), new Vector3(0.1f, 0.03f, 0f), 0.12f, colours.Legs, depth: 0.8f);
            Capsule(b, new Vector3(-0.13f, 0.1f, 0f), new Vector3(0.13f, 0.1f, 0f), 0.07f, Gear, depth: 1.55f); // belt
        });
        Spine = Joint("Spine", Hips, new Vector3(0f, 0.12f, 0f));
        Part(Spine, "Torso", colours, material, new Vector3(0f, 0.27f, 0f), new Vector3(0.44f, 0.54f, 0.24f), b =>
        {
            Capsule(b, new Vector3(0f, 0.06f, 0f), new Vector3(0f, 0.36f, 0f), 0.16f, colours.Body, depth: 0.75f);
            Capsule(b, new Vector3(-0.19f, 0.45f, 0f), new Vector3(0.19f, 0.45f, 0f), 0.1f, colours.Body);      // shoulders
            Capsule(b, new Vector3(0f, 0.47f, 0f), new Vector3(0f, 0.62f, 0f), 0.062f, colours.Skin);           // neck
            b.AddBox(new Vector3(0f, 0.27f, 0.1f), new Vector3(0.24f, 0.26f, 0.07f), (colours.Body * 0.8f) with { A = 1f }); // vest
        });
        Head = Joint("Head", Spine, new Vector3(0f, 0.58f, 0f));
        Part(Head, "Head", colours, material, new Vector3(0f, 0.14f, 0f), new Vector3(0.22f, 0.26f, 0.24f), b =>
        {
            Ellipsoid(b, new Vector3(0f, 0.13f, 0.01f), new Vector3(0.2f, 0.25f, 0.22f), colours.Skin);
            Ellipsoid(b, new Vector3(0f, 0.19f, -0.005f), new Vector3(0.245f, 0.19f, 0.27f), colours.Body);      // helmet
        });

        (LeftUpperArm, LeftLowerArm, _) = Arm("Left", -1f, colours, material);
        (RightUpperArm, RightLowerArm, RightHand) = Arm("Right", 1f, colours, material);
        (LeftUpperLeg, LeftLowerLeg) = Leg("Left", -1f, colours, material);
        (RightUpperLeg, RightLowerLeg) = Leg("Right", 1f, colours, material);
    }

    /// <summary>The box a hit zone takes on a joint: its limb's extent in the joint's space.</summary>
    public (Vector3 center, Vector3 size) PartBox(Transform joint) => _boxes[joint];

    private (Transform upper, Transform lower, Transform hand) Arm(string side, float sign, Colours colours, Material material)
    {
        Transform upper = Joint($"{side} Upper Arm", Spine, new Vector3(0.29f * sign, 0.5f, 0f));
        Part(upper, "Upper Arm", colours, material, new Vector3(0f, -0.15f, 0f), new Vector3(0.13f, 0.32f, 0.13f),
            b => Capsule(b, Vector3.Zero, new Vector3(0f, -UpperArmLength, 0f), 0.068f, colours.Body));
        Transform lower = Joint($"{side} Lower Arm", upper, new Vector3(0f, -UpperArmLength, 0f));
        Part(lower, "Lower Arm", colours, material, new Vector3(0f, -0.14f, 0f), new Vector3(0.11f, 0.28f, 0.11f), b =>
        {
            Capsule(b, Vector3.Zero, new Vector3(0f, -0.25f, 0f), 0.058f, colours.Body);
            Ellipsoid(b, new Vector3(0f, -LowerArmLength, 0f), new Vector3(0.1f, 0.13f, 0.11f), Gear);         // glove
        });
        Transform hand = Joint($"{side} Hand", lower, new Vector3(0f, -LowerArmLength, 0f));
        return (upper, lower, hand);
    }

    private (Transform upper, Transform lower) Leg(string side, float sign, Colours colours, Material material)
    {
        Transform upper = Joint($"{side} Upper Leg", Hips, new Vector3(0.1f * sign, 0f, 0f));
        Part(upper, "Upper Leg", colours, material, new Vector3(0f, -0.22f, 0f), new Vector3(0.15f, 0.44f, 0.16f),
            b => Capsule(b, Vector3.Zero, new Vector3(0f, -UpperLegLength, 0f), 0.085f, colours.Legs));
        Transform lower = Joint($"{side} Lower Leg", upper, new Vector3(0f, -UpperLegLength, 0f));
        Part(lower, "Lower Leg", colours, material, new Vector3(0f, -0.22f, 0.02f), new Vector3(0.13f, 0.46f, 0.15f), b =>
        {
            Capsule(b, Vector3.Zero, new Vector3(0f, -0.38f, 0f), 0.068f, colours.Legs);
            b.AddBox(new Vector3(0f, -0.425f, 0.04f), new Vector3(0.115f, 0.1f, 0.25f), Gear);                   // boot
        });
        return (upper, lower);
    }

    private static Transform Joint(string name, Transform parent, Vector3 localPosition)
    {
        var joint = new SceneObject(name);
        joint.Transform.SetParent(parent, false);
        joint.Transform.LocalPosition = localPosition;
        return joint.Transform;
    }

    private void Part(Transform joint, string part, Colours colours, Material material, Vector3 boxCenter, Vector3 boxSize, Action<MeshBuilder> shape)
    {
        var key = (part, colours.Body, colours.Skin, colours.Legs);
        if (!Meshes.TryGetValue(key, out var mesh))
        {
            var b = new MeshBuilder();
            shape(b);
            Meshes[key] = mesh = b.Build(part);
        }
        var piece = new SceneObject($"{joint.Name} Mesh");
        piece.Transform.SetParent(joint, false);
        MeshRenderer renderer = piece.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        _boxes[joint] = (boxCenter, boxSize);
    }

    /// <summary>A capsule from <paramref name="from"/> to <paramref name="to"/>, optionally flattened front to back.</summary>
    private static void Capsule(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color colour, float depth = 1f)
    {
        Vector3 axis = to - from;
        float length = axis.Length();
        if (!Capsules.TryGetValue((radius, length), out var capsule))
            Capsules[(radius, length)] = capsule = Primitives.Capsule(radius, length + 2f * radius, 6, 2);
        Vector3 direction = axis / length;
        // The capsule stands on Y; turn Y onto the axis (the axes used here are vertical or sideways).
        Matrix4x4 turn = MathF.Abs(direction.Y) > 0.99f
            ? (direction.Y > 0f ? Matrix4x4.Identity : Matrix4x4.CreateRotationZ(MathF.PI))
            : Matrix4x4.CreateRotationZ(-MathF.Atan2(direction.X, direction.Y));
        b.Append(capsule, turn * Matrix4x4.CreateScale(1f, 1f, depth) * Matrix4x4.CreateTranslation((from + to) / 2f), colour);
    }

    private static void Ellipsoid(MeshBuilder b, Vector3 center, Vector3 size, Color colour) =>
        b.Append(Ball.Value, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), colour);

    private readonly record struct Colours(Color Body, Color Skin, Color Legs);
}
