using System.Numerics;

namespace VORN.Engine.Rendering.Models;

/// <summary>
/// Low-poly weapon shapes as single meshes with vertex colours (draw them with a white material): the grip at the
/// origin, the barrel along +Z, sizes in metres. Each shape keeps the outline that tells it apart at a glance (the
/// curved magazine, the pump under the barrel, the scope, the bottle's neck), not its detail.
/// </summary>
public static class WeaponMeshes
{
    private static readonly Color Metal = new(0.22f, 0.23f, 0.25f);
    private static readonly Color DarkMetal = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Polymer = new(0.3f, 0.28f, 0.24f);
    private static readonly Color Wood = new(0.45f, 0.3f, 0.17f);
    private static readonly Color Olive = new(0.32f, 0.36f, 0.22f);
    private static readonly Color Sand = new(0.62f, 0.55f, 0.4f);
    private static readonly Color Steel = new(0.75f, 0.76f, 0.78f);
    private static readonly Color Glass = new(0.25f, 0.45f, 0.22f);
    private static readonly Color Rag = new(0.85f, 0.8f, 0.65f);
    private static readonly Color SmokeGrey = new(0.5f, 0.52f, 0.5f);

    /// <summary>The carbine: straight magazine, flat-top rail with sights, thin telescoping stock.</summary>
    public static Mesh Rifle()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.06f, 0.08f), new Vector3(0.055f, 0.085f, 0.34f), Metal);        // receiver
        Bar(b, new Vector3(0f, 0.07f, 0.25f), new Vector3(0f, 0.07f, 0.62f), 0.011f, DarkMetal);   // barrel
        b.AddBox(new Vector3(0f, 0.068f, 0.36f), new Vector3(0.06f, 0.065f, 0.22f), Polymer);      // handguard
        b.AddBox(new Vector3(0f, 0.113f, 0.2f), new Vector3(0.024f, 0.012f, 0.5f), DarkMetal);     // rail
        b.AddBox(new Vector3(0f, 0.135f, 0.45f), new Vector3(0.01f, 0.045f, 0.012f), DarkMetal);   // front sight
        b.AddBox(new Vector3(0f, 0.13f, -0.01f), new Vector3(0.02f, 0.022f, 0.03f), DarkMetal);    // rear sight
        b.AddBox(new Vector3(0f, -0.04f, 0.13f), new Vector3(0.032f, 0.16f, 0.065f), DarkMetal,
            Matrix4x4.CreateRotationX(0.12f, new Vector3(0f, 0.02f, 0.13f)));                       // magazine
        Grip(b, Polymer);
        Bar(b, new Vector3(0f, 0.06f, -0.08f), new Vector3(0f, 0.06f, -0.28f), 0.014f, DarkMetal);  // stock tube
        b.AddBox(new Vector3(0f, 0.04f, -0.3f), new Vector3(0.045f, 0.11f, 0.06f), Polymer);        // butt
        return b.Build("Rifle");
    }

    /// <summary>The assault rifle of the east: wooden stock and fore-end, curved magazine, gas tube over the barrel.</summary>
    public static Mesh Kalashnikov()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.06f, 0.1f), new Vector3(0.05f, 0.07f, 0.36f), Metal);           // receiver
        b.AddBox(new Vector3(0f, 0.1f, 0.07f), new Vector3(0.044f, 0.02f, 0.3f), Metal);           // dust cover
        Bar(b, new Vector3(0f, 0.06f, 0.28f), new Vector3(0f, 0.06f, 0.68f), 0.011f, DarkMetal);   // barrel
        Bar(b, new Vector3(0f, 0.095f, 0.28f), new Vector3(0f, 0.095f, 0.5f), 0.012f, Metal);      // gas tube
        b.AddBox(new Vector3(0f, 0.065f, 0.38f), new Vector3(0.055f, 0.05f, 0.2f), Wood);          // fore-end
        b.AddBox(new Vector3(0f, 0.095f, 0.64f), new Vector3(0.02f, 0.04f, 0.025f), DarkMetal);    // front sight
        // The magazine's curve: segments swinging forward as they go down.
        for (int i = 0; i < 4; i++)
        {
            float angle = 0.12f + i * 0.17f;
            var top = new Vector3(0f, 0.03f - i * 0.045f, 0.15f + i * i * 0.012f + i * 0.012f);
            b.AddBox(top + new Vector3(0f, -0.025f, 0f), new Vector3(0.03f, 0.055f, 0.068f), DarkMetal,
                Matrix4x4.CreateRotationX(angle, top));
        }
        Grip(b, Wood);
        b.AddBox(new Vector3(0f, 0.03f, -0.22f), new Vector3(0.045f, 0.09f, 0.3f), Wood,
            Matrix4x4.CreateRotationX(-0.12f, new Vector3(0f, 0.06f, -0.07f)));                     // stock, dropping back
        return b.Build("Kalashnikov");
    }

    /// <summary>The burst rifle as a bullpup: the magazine behind the grip, a long carry-handle sight, short overall.</summary>
    public static Mesh Bullpup()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.055f, -0.06f), new Vector3(0.065f, 0.12f, 0.5f), Sand);         // body
        b.AddBox(new Vector3(0f, 0.06f, 0.26f), new Vector3(0.06f, 0.09f, 0.16f), Sand);           // fore-end
        Bar(b, new Vector3(0f, 0.07f, 0.3f), new Vector3(0f, 0.07f, 0.52f), 0.012f, DarkMetal);    // barrel
        b.AddBox(new Vector3(0f, 0.15f, 0.08f), new Vector3(0.03f, 0.03f, 0.3f), DarkMetal);       // carry handle
        b.AddBox(new Vector3(0f, 0.125f, -0.05f), new Vector3(0.02f, 0.03f, 0.03f), DarkMetal);
        b.AddBox(new Vector3(0f, 0.125f, 0.21f), new Vector3(0.02f, 0.03f, 0.03f), DarkMetal);
        b.AddBox(new Vector3(0f, -0.05f, -0.15f), new Vector3(0.03f, 0.13f, 0.07f), DarkMetal);    // magazine, behind the grip
        b.AddBox(new Vector3(0f, -0.035f, 0.06f), new Vector3(0.05f, 0.02f, 0.16f), Sand);         // trigger guard
        Grip(b, Sand);
        return b.Build("Bullpup");
    }

    /// <summary>The submachine gun: short, a long thin magazine in front of the grip, a folded wire stock.</summary>
    public static Mesh Submachine()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.06f, 0.08f), new Vector3(0.05f, 0.07f, 0.26f), DarkMetal);      // receiver
        Bar(b, new Vector3(0f, 0.065f, 0.2f), new Vector3(0f, 0.065f, 0.4f), 0.022f, Metal);       // shrouded barrel
        b.AddBox(new Vector3(0f, -0.07f, 0.13f), new Vector3(0.026f, 0.22f, 0.04f), DarkMetal);    // long magazine
        b.AddBox(new Vector3(0f, 0.11f, 0.06f), new Vector3(0.02f, 0.025f, 0.06f), Metal);         // sight
        Grip(b, Polymer);
        Bar(b, new Vector3(0.032f, 0.03f, -0.06f), new Vector3(0.032f, 0.03f, 0.16f), 0.006f, Metal); // folded stock
        Bar(b, new Vector3(-0.032f, 0.03f, -0.06f), new Vector3(-0.032f, 0.03f, 0.16f), 0.006f, Metal);
        return b.Build("Submachine");
    }

    /// <summary>The sniper rifle: long heavy barrel, a big scope, a bolt handle and folded bipod legs.</summary>
    public static Mesh Sniper()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.06f, 0.05f), new Vector3(0.06f, 0.08f, 0.3f), Olive);           // receiver
        b.AddBox(new Vector3(0f, 0.05f, 0.36f), new Vector3(0.065f, 0.06f, 0.32f), Olive);         // fore-end
        Bar(b, new Vector3(0f, 0.075f, 0.2f), new Vector3(0f, 0.075f, 0.98f), 0.015f, DarkMetal);  // barrel
        Bar(b, new Vector3(0f, 0.075f, 0.96f), new Vector3(0f, 0.075f, 1.04f), 0.022f, DarkMetal); // muzzle brake
        Bar(b, new Vector3(0f, 0.16f, -0.04f), new Vector3(0f, 0.16f, 0.26f), 0.024f, DarkMetal);  // scope tube
        Bar(b, new Vector3(0f, 0.16f, 0.2f), new Vector3(0f, 0.16f, 0.3f), 0.034f, DarkMetal);     // objective bell
        Bar(b, new Vector3(0f, 0.16f, -0.07f), new Vector3(0f, 0.16f, 0.0f), 0.03f, DarkMetal);    // eyepiece
        b.AddBox(new Vector3(0f, 0.12f, 0.0f), new Vector3(0.02f, 0.05f, 0.02f), DarkMetal);       // scope rings
        b.AddBox(new Vector3(0f, 0.12f, 0.18f), new Vector3(0.02f, 0.05f, 0.02f), DarkMetal);
        Bar(b, new Vector3(0.03f, 0.08f, -0.02f), new Vector3(0.08f, 0.06f, -0.02f), 0.008f, Metal); // bolt handle
        Ball(b, new Vector3(0.085f, 0.06f, -0.02f), 0.016f, Metal);
        b.AddBox(new Vector3(0f, -0.02f, 0.1f), new Vector3(0.028f, 0.07f, 0.08f), DarkMetal);     // magazine
        Grip(b, Olive);
        b.AddBox(new Vector3(0f, 0.04f, -0.27f), new Vector3(0.05f, 0.13f, 0.34f), Olive);         // stock
        b.AddBox(new Vector3(0f, 0.11f, -0.24f), new Vector3(0.04f, 0.03f, 0.16f), Olive);         // cheek rest
        Bar(b, new Vector3(0.015f, 0.03f, 0.5f), new Vector3(0.015f, 0.01f, 0.78f), 0.007f, DarkMetal); // bipod legs
        Bar(b, new Vector3(-0.015f, 0.03f, 0.5f), new Vector3(-0.015f, 0.01f, 0.78f), 0.007f, DarkMetal);
        return b.Build("Sniper");
    }

    public static Mesh Pistol()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.06f, 0.06f), new Vector3(0.032f, 0.038f, 0.19f), Metal);        // slide
        b.AddBox(new Vector3(0f, 0.03f, 0.05f), new Vector3(0.03f, 0.025f, 0.15f), DarkMetal);     // frame
        b.AddBox(new Vector3(0f, 0.083f, 0.14f), new Vector3(0.006f, 0.01f, 0.008f), DarkMetal);   // front sight
        b.AddBox(new Vector3(0f, 0.083f, -0.025f), new Vector3(0.02f, 0.01f, 0.01f), DarkMetal);   // rear sight
        b.AddBox(new Vector3(0f, 0.0f, 0.065f), new Vector3(0.01f, 0.012f, 0.06f), DarkMetal);     // trigger guard
        b.AddBox(new Vector3(0f, -0.03f, -0.01f), new Vector3(0.03f, 0.1f, 0.045f), Polymer,
            Matrix4x4.CreateRotationX(-0.25f));                                                      // grip, raked back
        return b.Build("Pistol");
    }

    /// <summary>The pump shotgun: long barrel over a magazine tube, a ribbed pump, a wooden stock, no magazine below.</summary>
    public static Mesh Shotgun()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.06f, 0.06f), new Vector3(0.055f, 0.08f, 0.26f), Metal);        // receiver
        Bar(b, new Vector3(0f, 0.08f, 0.19f), new Vector3(0f, 0.08f, 0.78f), 0.017f, DarkMetal);   // barrel
        Bar(b, new Vector3(0f, 0.045f, 0.19f), new Vector3(0f, 0.045f, 0.7f), 0.015f, DarkMetal);  // magazine tube
        for (int i = 0; i < 4; i++)                                                                 // ribbed pump
            b.AddBox(new Vector3(0f, 0.045f, 0.34f + i * 0.045f), new Vector3(0.052f, 0.05f, 0.035f), Wood);
        b.AddBox(new Vector3(0f, 0.105f, 0.76f), new Vector3(0.008f, 0.012f, 0.01f), Steel);       // bead sight
        Grip(b, Wood);
        b.AddBox(new Vector3(0f, 0.02f, -0.22f), new Vector3(0.048f, 0.11f, 0.32f), Wood,
            Matrix4x4.CreateRotationX(-0.1f, new Vector3(0f, 0.06f, -0.07f)));                      // stock
        return b.Build("Shotgun");
    }

    public static Mesh Knife()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0f, -0.04f), new Vector3(0.026f, 0.032f, 0.11f), Polymer);       // handle
        b.AddBox(new Vector3(0f, 0f, 0.02f), new Vector3(0.022f, 0.06f, 0.012f), DarkMetal);       // guard
        b.AddBox(new Vector3(0f, 0.003f, 0.1f), new Vector3(0.004f, 0.03f, 0.15f), Steel);        // blade
        // The point: the blade's back sweeps down to its edge.
        b.AddBox(new Vector3(0f, -0.004f, 0.185f), new Vector3(0.004f, 0.018f, 0.03f), Steel,
            Matrix4x4.CreateRotationX(0.5f, new Vector3(0f, -0.004f, 0.185f)));
        return b.Build("Knife");
    }

    /// <summary>The frag grenade: a ribbed egg with its fuse, lever and pin ring.</summary>
    public static Mesh Grenade()
    {
        var b = new MeshBuilder();
        b.Append(Primitives.Sphere(0.5f, 8, 6), Matrix4x4.CreateScale(0.065f, 0.08f, 0.065f), Olive);
        for (int i = 0; i < 3; i++)                                                                 // ribs
            b.Append(Primitives.Cylinder(0.5f, 1f, 8), Matrix4x4.CreateScale(0.069f, 0.008f, 0.069f)
                * Matrix4x4.CreateTranslation(0f, -0.022f + i * 0.022f, 0f), (Olive * 0.8f) with { A = 1f });
        b.AddBox(new Vector3(0f, 0.05f, 0f), new Vector3(0.024f, 0.028f, 0.024f), Metal);         // fuse
        b.AddBox(new Vector3(0.02f, 0.03f, 0f), new Vector3(0.01f, 0.07f, 0.016f), Metal);        // lever
        Bar(b, new Vector3(-0.02f, 0.06f, -0.012f), new Vector3(-0.02f, 0.06f, 0.012f), 0.012f, Steel); // pin ring
        return b.Build("Grenade");
    }

    /// <summary>The fire bomb: a glass bottle with a long neck and a rag stuffed in it.</summary>
    public static Mesh Bottle()
    {
        var b = new MeshBuilder();
        Bar(b, new Vector3(0f, -0.07f, 0f), new Vector3(0f, 0.05f, 0f), 0.035f, Glass);            // body
        Bar(b, new Vector3(0f, 0.05f, 0f), new Vector3(0f, 0.07f, 0f), 0.025f, Glass);             // shoulder
        Bar(b, new Vector3(0f, 0.07f, 0f), new Vector3(0f, 0.13f, 0f), 0.012f, Glass);             // neck
        b.AddBox(new Vector3(0f, 0.15f, 0f), new Vector3(0.02f, 0.05f, 0.015f), Rag,
            Matrix4x4.CreateRotationZ(0.3f, new Vector3(0f, 0.13f, 0f)));                            // rag
        return b.Build("Bottle");
    }

    /// <summary>The smoke grenade: a tall straight canister with a band, its fuse and lever on top.</summary>
    public static Mesh SmokeCanister()
    {
        var b = new MeshBuilder();
        Bar(b, new Vector3(0f, -0.065f, 0f), new Vector3(0f, 0.055f, 0f), 0.03f, SmokeGrey);       // canister
        Bar(b, new Vector3(0f, 0.01f, 0f), new Vector3(0f, 0.03f, 0f), 0.0315f, Steel);            // band
        b.AddBox(new Vector3(0f, 0.068f, 0f), new Vector3(0.022f, 0.026f, 0.022f), Metal);        // fuse
        b.AddBox(new Vector3(0.018f, 0.035f, 0f), new Vector3(0.008f, 0.075f, 0.014f), Metal);    // lever
        return b.Build("Smoke");
    }

    // A pistol grip raked back under the receiver, with its trigger guard.
    private static void Grip(MeshBuilder b, Color colour)
    {
        b.AddBox(new Vector3(0f, -0.035f, -0.02f), new Vector3(0.036f, 0.1f, 0.045f), colour, Matrix4x4.CreateRotationX(-0.3f));
        b.AddBox(new Vector3(0f, 0.0f, 0.04f), new Vector3(0.01f, 0.01f, 0.06f), DarkMetal);
    }

    /// <summary>A round bar from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static void Bar(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color colour)
    {
        Vector3 axis = to - from;
        float length = axis.Length();
        Vector3 direction = axis / length;
        Vector3 turnAxis = Vector3.Cross(Vector3.UnitY, direction);
        Matrix4x4 turn = turnAxis.LengthSquared() < 1e-8f
            ? (direction.Y > 0f ? Matrix4x4.Identity : Matrix4x4.CreateRotationX(MathF.PI))
            : Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(turnAxis), MathF.Acos(Math.Clamp(direction.Y, -1f, 1f)));
        b.Append(Primitives.Cylinder(1f, 1f, 8), Matrix4x4.CreateScale(radius, length, radius) * turn * Matrix4x4.CreateTranslation((from + to) / 2f), colour);
    }

    private static void Ball(MeshBuilder b, Vector3 center, float radius, Color colour) =>
        b.Append(Primitives.Sphere(1f, 6, 4), Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(center), colour);
}
