using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Game.Content.Characters;

namespace VORN.Game.Content.Match;

/// <summary>The templates every match scene instantiates: the two team characters and the pooled effects.</summary>
public static class MatchTemplates
{
    public static readonly (string name, int count)[] PooledEffects = [("bullet", 24), ("deathicon", 8), ("blood", 12), ("decal", 24)];

    public static void Register()
    {
        PlayerTemplates.Register();
        foreach (var (name, _) in PooledEffects)
            Templates.Register(name, () => Shape(name, Primitives.UnitSphere, new Vector3(0.1f), new Color(1f, 0.85f, 0.4f), unlit: true));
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
