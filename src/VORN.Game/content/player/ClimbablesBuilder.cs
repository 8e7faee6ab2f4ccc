using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Game.Content.Maps;
using VORN.Game.PlayerCharacter;

namespace VORN.Game.Content.Characters;

/// <summary>
/// Makes a map's ladders climbable and its jump pads throw: the components and trigger volumes on the markers. A
/// ladder stands on its foot with its face towards +Z of its yaw; the climber comes from the −Z side.
/// </summary>
public static class ClimbablesBuilder
{
    private const float StandOff = 0.45f;
    private const float BodyHalfHeight = 1f;

    public static kx_Ladder Ladder(Transform parent, MapLadder marker)
    {
        Quaternion yaw = Rotation.Euler(0f, marker.Yaw, 0f);
        Vector3 At(float side, float up, float forward) => marker.Position + Vector3.Transform(new Vector3(side, up, forward), yaw);

        // The ladder names its triggers when it wakes, so it must not wake before they are wired.
        using var scope = new ConstructionScope();
        var holder = new SceneObject("Ladder");
        holder.Transform.SetParent(parent, false);
        // Forward points up the ladder: the climbing direction.
        holder.Transform.SetPositionAndRotation(marker.Position, yaw * Rotation.Euler(-90f, 0f, 0f));
        var ladder = holder.AddComponent<kx_Ladder>();
        float h = marker.Height;
        ladder.Points = [At(0f, BodyHalfHeight + 0.05f, -StandOff), At(0f, h / 2f + BodyHalfHeight, -StandOff), At(0f, h + BodyHalfHeight + 0.05f, 0.7f)];
        // The bottom volume stays below the top edge and the top volume above a body standing at the foot, so that
        // even a short ladder is entered by one of them at a time.
        float bottom = MathF.Min(1.6f, h - 0.2f);
        ladder.BottomCollider = Trigger(holder, At(0f, bottom / 2f, -0.5f), yaw, new Vector3(1f, bottom, 0.8f));
        ladder.TopCollider = Trigger(holder, At(0f, h + 1.6f, -0.05f), yaw, new Vector3(1f, 1.2f, 1.1f));
        BuildRungs(holder, At, yaw, h);
        return ladder;
    }

    /// <summary>Two rails and a rung every 30 cm: drawn only, the triggers and points do the climbing.</summary>
    private static void BuildRungs(SceneObject ladder, Func<float, float, float, Vector3> at, Quaternion yaw, float height)
    {
        var wood = new Material("Ladder", new Color(0.55f, 0.4f, 0.25f));
        foreach (float side in new[] { -0.35f, 0.35f })
            Bar(ladder, at(side, height / 2f, 0f), yaw, new Vector3(0.06f, height, 0.06f), wood);
        for (float y = 0.25f; y < height; y += 0.3f)
            Bar(ladder, at(0f, y, 0f), yaw, new Vector3(0.7f, 0.045f, 0.045f), wood);
    }

    private static void Bar(SceneObject ladder, Vector3 position, Quaternion rotation, Vector3 size, Material material)
    {
        var bar = new SceneObject("LadderBar");
        bar.Transform.SetParent(ladder.Transform, false);
        bar.Transform.SetPositionAndRotation(position, rotation);
        bar.Transform.LocalScale = size;
        var renderer = bar.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Cube;
        renderer.Material = material;
    }

    public static kx_JumpPlatform JumpPad(SceneObject marker, MapJumpPad pad)
    {
        var trigger = marker.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The marker is a flat disc; the volume reaches a little above it so a walking body enters it.
        trigger.Size = new Vector3(1f, 6f, 1f);
        var platform = marker.AddComponent<kx_JumpPlatform>();
        platform.JumpForce = pad.Force.Y;
        return platform;
    }

    private static BoxCollider Trigger(SceneObject ladder, Vector3 position, Quaternion rotation, Vector3 size)
    {
        var zone = new SceneObject("LadderTrigger");
        zone.Transform.SetParent(ladder.Transform, false);
        zone.Transform.SetPositionAndRotation(position, rotation);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return box;
    }
}
