using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;

namespace VORN.Engine.Tests.Physics;

/// <summary>Small building blocks for physics scenes made in code.</summary>
internal static class Scenery
{
    public static BoxCollider Box(string name, Vector3 center, Vector3 size, int layer = 0, bool trigger = false, Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A 40 x 40 floor whose top is at y = 0.</summary>
    public static BoxCollider Floor() => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

    /// <summary>
    /// A closed room, inside x in [-4.5, 4.5], y in [0, 3], z in [-3.5, 3.5]: one-metre-thick walls centred on x = +-5,
    /// z = +-4, a floor under y = 0 and a ceiling over y = 3.
    /// </summary>
    public static void Room()
    {
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(11f, 1f, 9f));
        Box("Ceiling", new Vector3(0f, 3.5f, 0f), new Vector3(11f, 1f, 9f));
        Box("East", new Vector3(5f, 1.5f, 0f), new Vector3(1f, 3f, 9f));
        Box("West", new Vector3(-5f, 1.5f, 0f), new Vector3(1f, 3f, 9f));
        Box("North", new Vector3(0f, 1.5f, 4f), new Vector3(11f, 3f, 1f));
        Box("South", new Vector3(0f, 1.5f, -4f), new Vector3(11f, 3f, 1f));
    }

    /// <summary>A ramp rising toward +x at <paramref name="degrees"/>; its surface meets the ground at x = <paramref name="footX"/>.</summary>
    public static BoxCollider Ramp(float footX, float degrees, float length = 12f)
    {
        Quaternion tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        Vector3 foot = new(footX, 0f, 0f);
        Vector3 center = foot - Vector3.Transform(new Vector3(-length / 2f, 0.5f, 0f), tilt);
        return Box("Ramp", center, new Vector3(length, 1f, 6f), rotation: tilt);
    }
}
