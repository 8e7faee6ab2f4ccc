/*
 * Registers five scene templates by string key: two walk-over kits, the throwable drop marker, the
 * falling delivery and its landing blast. Register hands a build method for each key to Templates,
 * and each method assembles a fresh SceneObject from simple meshes plus the components that drive
 * it. The pieces refer to one another by key: Drops lists the kit keys a marker can call, and the
 * delivery carries the Landing key as its effect. So a renamed key has to change through these
 * constants, never as a loose string. Part is the shared helper that hangs a mesh under a parent.
 */
using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Content.Audio;
using VORN.Game.Content.Weapons;

namespace VORN.Game.Content.Match;

/// <summary>The kits, the marker that calls a supply drop and the drop itself: a crate that comes down a beam onto a ring.</summary>
public static class KitTemplates
{
    public const string MedicalKit = "medkit";
    public const string AmmoKit = "ammokit";
    public const string DropCaller = "dropcaller";
    public const string Delivery = "supplydrop";
    public const string Landing = "supplydrop-landing";
    /// <summary>The landing blast: deadly under the crate, nothing a few steps away, where the ring showed it would fall.</summary>
    public const float LandingRadius = 3f;
    public const float LandingDamage = 100f;
    /// <summary>The drops a marker can call, by index.</summary>
    public static readonly kx_DropDispacher.DropInfo[] Drops = [new("Medical", MedicalKit), new("Ammo", AmmoKit)];

    /// <summary>
    /// X is width, Y height and Z depth. BuildKit derives the box centre and the height of the mark
    /// from it, but the bars of the cross have fixed lengths of 0.3, which must still fit on the
    /// lid.
    /// </summary>
    private static readonly Vector3 KitSize = new(0.55f, 0.35f, 0.4f);
    private static readonly Vector3 KitTrigger = new(1.3f, 1.4f, 1.3f);
    private static readonly Color Beacon = new(1f, 0.45f, 0.1f);

    public static void Register()
    {
        // Each kit is registered as a lambda that builds it, so no scene object is made by the
        // lambda until it is invoked. The key also becomes the root's name.
        Templates.Register(MedicalKit, () => BuildKit<kx_MedicalKit>(MedicalKit, new Color(0.92f, 0.92f, 0.9f), new Color(0.85f, 0.1f, 0.1f), cross: true, MatchSounds.MedicalKitPickUp));
        Templates.Register(AmmoKit, () => BuildKit<kx_AmmoKit>(AmmoKit, new Color(0.33f, 0.38f, 0.2f), new Color(0.95f, 0.8f, 0.2f), cross: false, MatchSounds.AmmoKitPickUp));
        Templates.Register(DropCaller, BuildCaller);
        Templates.Register(Delivery, BuildDelivery);
        Templates.Register(Landing, BuildLanding);
    }

    /// <summary>A box on the floor (its root is the floor point) with its mark on top, inside the trigger the player walks into.</summary>
    private static SceneObject BuildKit<T>(string name, Color body, Color mark, bool cross, AudioClip taken) where T : kx_Kit, new()
    {
        var root = new SceneObject(name);
        // Raising the box by half its height, 0.35 / 2 = 0.175, puts its underside exactly on the
        // root's floor point.
        Part(root, "Box", Primitives.Cube, new Vector3(0f, KitSize.Y / 2f, 0f), KitSize, body);
        // The bars are 0.01 thick, so a centre 0.005 above the lid makes them lie on it, from 0.35
        // to 0.36, instead of sinking in.
        float top = KitSize.Y + 0.005f;
        if (cross)
        {
            Part(root, "CrossA", Primitives.Cube, new Vector3(0f, top, 0f), new Vector3(0.3f, 0.01f, 0.09f), mark, unlit: true);
            Part(root, "CrossB", Primitives.Cube, new Vector3(0f, top, 0f), new Vector3(0.09f, 0.01f, 0.3f), mark, unlit: true);
        }
        else
        {
            // The band is 0.01 wider and deeper than the box, so it stands out 0.005 on each side;
            // equal sizes would put both surfaces in the same plane and make them flicker.
            Part(root, "Stripe", Primitives.Cube, new Vector3(0f, KitSize.Y * 0.6f, 0f), new Vector3(KitSize.X + 0.01f, 0.06f, KitSize.Z + 0.01f), mark);
        }
        var trigger = root.AddComponent<BoxCollider>();
        trigger.Size = KitTrigger;
        // Half the trigger height, 0.7, makes the volume reach from the floor up to 1.4.
        trigger.Center = new Vector3(0f, KitTrigger.Y / 2f, 0f);
        trigger.IsTrigger = true;
        // PickSound lives on the base class kx_Kit, which is why the type constraint is needed to
        // set it for both kits here.
        root.AddComponent<T>().PickSound = taken;
        return root;
    }

    private static SceneObject BuildCaller()
    {
        // The layer is set before Part is called, because Part copies the parent's layer to the
        // mesh at that moment.
        var root = new SceneObject(DropCaller) { Layer = LayerMask.IgnoreRaycast };
        Part(root, "Body", Primitives.UnitCylinder, Vector3.Zero, new Vector3(0.07f, 0.08f, 0.07f), Beacon, unlit: true);
        root.AddComponent<SphereCollider>().Radius = 0.06f;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Bounciness = 0.2f;
        body.Friction = 0.9f;
        body.Drag = 0.1f;
        body.AngularDrag = 2f;
        // A sphere of radius 0.06 can move further than its own size in one physics step;
        // continuous collision keeps it from passing through thin geometry.
        body.ContinuousCollision = true;
        root.AddComponent<kx_DropCaller>();
        return root;
    }

    private static SceneObject BuildDelivery()
    {
        var root = new SceneObject(Delivery);
        var delivery = root.AddComponent<kx_DropDelivery>();
        // Package, Circle and Line are siblings under the root, so the package can come down
        // without dragging the ring or the beam along.
        var package = new SceneObject("Package");
        package.Transform.SetParent(root.Transform, false);
        Part(package, "Crate", Primitives.Cube, new Vector3(0f, 0.45f, 0f), new Vector3(0.9f), new Color(0.55f, 0.4f, 0.22f));
        Part(package, "Band", Primitives.Cube, new Vector3(0f, 0.45f, 0f), new Vector3(0.92f, 0.14f, 0.92f), Beacon);
        Part(package, "Canopy", Primitives.UnitSphere, new Vector3(0f, 2.4f, 0f), new Vector3(2.2f, 0.7f, 2.2f), new Color(0.85f, 0.85f, 0.8f));
        var label = package.AddComponent<WorldLabel>();
        label.WorldOffset = new Vector3(0f, 3.2f, 0f);
        label.Color = Beacon;
        label.MaxDistance = 600f;
        delivery.TimeText = label;
        delivery.PackageHolder = package.Transform;
        // The ring has unit scale inside its holder, so a scale set on CircleTransform becomes the
        // ring's size directly.
        var circle = new SceneObject("Circle");
        circle.Transform.SetParent(root.Transform, false);
        Part(circle, "Ring", Primitives.UnitCylinder, Vector3.Zero, Vector3.One, Beacon.WithAlpha(0.5f), unlit: true);
        delivery.CircleTransform = circle.Transform;
        // The beam fills local heights 0 to 1 of this holder, so the holder's Y scale is the
        // beam's length: a scale of 50 gives a beam 50 high.
        var line = new SceneObject("Line");
        line.Transform.SetParent(root.Transform, false);
        // The beam's foot on the ground: its mesh stands on the line's origin.
        Part(line, "Beam", Primitives.UnitCylinder, new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.5f, 1f), Beacon.WithAlpha(0.6f), unlit: true);
        delivery.Line = line.Transform;
        // This is a template key, not an object: it must match the key that Register gives to
        // BuildLanding.
        delivery.DeliveryEffect = Landing;
        delivery.DropSound = WeaponSounds.Explosion;
        return root;
    }

    private static SceneObject BuildLanding()
    {
        var root = new SceneObject(Landing);
        var blast = root.AddComponent<kx_ExplosionDamage>();
        blast.m_Type = ExplosionType.Shake;
        blast.EffectName = WeaponEffects.Explosion;
        blast.explosionRadius = LandingRadius;
        blast.explosionDamage = LandingDamage;
        return root;
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color colour, bool unlit = false)
    {
        var part = MatchTemplates.Shape(name, mesh, scale, colour, unlit);
        part.Layer = parent.Layer;
        part.Transform.SetParent(parent.Transform, false);
        // Set after parenting, so the position counts from the parent's origin.
        part.Transform.LocalPosition = position;
    }
}
