using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;

namespace VORN.Game.Content.Match;

/// <summary>The templates every match scene instantiates: the two team characters and the pooled effects.</summary>
public static class MatchTemplates
{
    public static readonly (string name, int count)[] PooledEffects = [("bullet", 24), ("deathicon", 8), ("blood", 12), ("decal", 24)];

    public static void Register()
    {
        var data = kx_GameData.Instance;
        RegisterCharacter(data?.Player1, new Color(0.92f, 0.3f, 0.18f));
        RegisterCharacter(data?.Player2, new Color(0.16f, 0.45f, 0.95f));
        foreach (var (name, _) in PooledEffects)
            Templates.Register(name, () => Shape(name, Primitives.UnitSphere, new Vector3(0.1f), new Color(1f, 0.85f, 0.4f), unlit: true));
    }

    private static void RegisterCharacter(string? template, Color color)
    {
        if (string.IsNullOrEmpty(template)) return;
        Templates.Register(template, () =>
        {
            var body = Shape(template, Primitives.UnitCapsule, new Vector3(0.8f, 1f, 0.8f), color);
            body.AddComponent<NetworkView>();
            body.AddComponent<NetworkTransformSync>();
            body.AddComponent<CharacterIdentity>();
            return body;
        });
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

/// <summary>
/// Names a character after its owner's nickname (players are identified by name in a match) and tells the actor
/// registry when a remote copy appears and when any copy goes.
/// </summary>
public sealed class CharacterIdentity : Behaviour
{
    private NetworkView? _view;

    protected override void OnStart()
    {
        _view = GetComponent<NetworkView>();
        if (_view?.Owner is { } owner) SceneObject.Name = owner.NickName;
        if (_view is { IsMine: false }) kx_EventHandler.OnRemoteActorChange(Transform, spawning: true, isRealPlayer: true);
    }

    protected override void OnDestroy()
    {
        if (_view is not null) kx_EventHandler.OnRemoteActorChange(Transform, spawning: false, isRealPlayer: true);
    }
}
