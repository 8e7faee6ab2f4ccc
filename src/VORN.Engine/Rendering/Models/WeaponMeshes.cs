using System.Numerics;

namespace VORN.Engine.Rendering.Models;

/// <summary>
/// Low-poly weapon shapes as single meshes with vertex colours (draw them with a white material): the grip at the
/// origin, the barrel along +Z, sizes in metres.
/// </summary>
public static class WeaponMeshes
{
    private static readonly Color Metal = new(0.22f, 0.23f, 0.25f);
    private static readonly Color DarkMetal = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Polymer = new(0.3f, 0.28f, 0.24f);
    private static readonly Color Wood = new(0.45f, 0.3f, 0.17f);
    private static readonly Color Olive = new(0.32f, 0.36f, 0.22f);

    public static Mesh Rifle()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.06f, 0.1f), new Vector3(0.06f, 0.09f, 0.42f), Metal);       // receiver
        b.AddBox(new Vector3(0f, 0.07f, 0.55f), new Vector3(0.025f, 0.025f, 0.5f), DarkMetal); // barrel
        b.AddBox(new Vector3(0f, 0.06f, 0.38f), new Vector3(0.055f, 0.07f, 0.2f), Polymer);    // handguard
        b.AddBox(new Vector3(0f, -0.04f, 0.12f), new Vector3(0.04f, 0.16f, 0.07f), DarkMetal); // magazine
        b.AddBox(new Vector3(0f, -0.03f, -0.02f), new Vector3(0.04f, 0.11f, 0.05f), Polymer);  // grip
        b.AddBox(new Vector3(0f, 0.04f, -0.25f), new Vector3(0.05f, 0.1f, 0.22f), Polymer);    // stock
        b.AddBox(new Vector3(0f, 0.125f, 0.12f), new Vector3(0.03f, 0.035f, 0.12f), DarkMetal); // sight
        return b.Build("Rifle");
    }

    public static Mesh Pistol()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.06f, 0.06f), new Vector3(0.035f, 0.04f, 0.18f), Metal);     // slide
        b.AddBox(new Vector3(0f, 0.025f, 0.05f), new Vector3(0.032f, 0.03f, 0.15f), DarkMetal); // frame
        b.AddBox(new Vector3(0f, -0.03f, -0.01f), new Vector3(0.03f, 0.1f, 0.045f), Polymer,
            Matrix4x4.CreateRotationX(-0.25f));                                                 // grip, raked back
        return b.Build("Pistol");
    }

    public static Mesh Shotgun()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.06f, 0.08f), new Vector3(0.055f, 0.08f, 0.3f), Metal);
        b.AddBox(new Vector3(0f, 0.075f, 0.5f), new Vector3(0.03f, 0.03f, 0.55f), DarkMetal);
        b.AddBox(new Vector3(0f, 0.04f, 0.42f), new Vector3(0.05f, 0.04f, 0.2f), Wood);        // pump
        b.AddBox(new Vector3(0f, 0.03f, -0.22f), new Vector3(0.05f, 0.1f, 0.3f), Wood);        // stock
        return b.Build("Shotgun");
    }

    public static Mesh Knife()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0f, -0.03f), new Vector3(0.025f, 0.03f, 0.1f), Polymer);      // handle
        b.AddBox(new Vector3(0f, 0f, 0.025f), new Vector3(0.05f, 0.035f, 0.01f), DarkMetal);   // guard
        b.AddBox(new Vector3(0f, 0.003f, 0.11f), new Vector3(0.004f, 0.028f, 0.16f), new Color(0.75f, 0.76f, 0.78f));
        return b.Build("Knife");
    }

    public static Mesh Grenade()
    {
        var b = new MeshBuilder();
        b.Append(Primitives.UnitSphere, Matrix4x4.CreateScale(0.07f, 0.085f, 0.07f), Olive);
        b.AddBox(new Vector3(0f, 0.055f, 0f), new Vector3(0.025f, 0.03f, 0.025f), Metal);      // fuse
        b.AddBox(new Vector3(0.02f, 0.04f, 0f), new Vector3(0.01f, 0.07f, 0.015f), Metal);     // lever
        return b.Build("Grenade");
    }
}
