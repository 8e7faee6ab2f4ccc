/*
 * Registers the templates a match needs by calling each group's own Register, then fills in any
 * pooled effect still lacking one; Shape makes the simple coloured meshes used here and for map
 * markers.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Game.Content.Characters;
using VORN.Game.Content.Weapons;

namespace VORN.Game.Content.Match;

/// <summary>The templates every match scene instantiates: the two team characters and the pooled effects.</summary>
public static class MatchTemplates
{
    public static readonly (string name, int count)[] PooledEffects = [("deathicon", 8), .. WeaponEffects.Pools];

    public static void Register()
    {
        PlayerTemplates.Register();
        WeaponEffects.Register();
        GrenadeTemplates.Register();
        PickupTemplates.Register();
        KitTemplates.Register();
        // Runs after the other registrations so that their templates win: a name that already
        // exists is kept, and only a missing one gets a small unlit sphere, leaving no pooled name
        // without a template.
        foreach (var (name, _) in PooledEffects)
            if (!Templates.Exists(name)) Templates.Register(name, () => Shape(name, Primitives.UnitSphere, new Vector3(0.1f), new Color(1f, 0.85f, 0.4f), unlit: true));
    }

    internal static SceneObject Shape(string name, Mesh mesh, Vector3 scale, Color color, bool unlit = false)
    {
        var shape = new SceneObject(name);
        shape.Transform.LocalScale = scale;
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(name, color, unlit);
        return shape;
    }
}
