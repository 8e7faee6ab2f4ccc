using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Net.Client;

namespace VORN.Game.Network;

/// <summary>Networked instantiation: an object built from a registered template on every client of the room.</summary>
public static class NetworkObjects
{
    /// <summary>Creates the object here and on every other client; null when not in a room or the template is unknown.</summary>
    public static SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, object? data = null)
    {
        if (!Templates.Exists(template))
        {
            Log.Error($"Networked template '{template}' is not registered.");
            return null;
        }
        if (GameNetwork.Client?.Instantiate(template, position, rotation, data) is not { } info) return null;
        return Build(info, info.Rotation);
    }

    /// <summary>Destroys a networked object everywhere (its owner or the master client only).</summary>
    public static bool Destroy(SceneObject? target)
    {
        if (target?.GetComponent<NetworkView>() is not { Info: not null } view) return false;
        bool sent = GameNetwork.Client?.Destroy(view.ViewId) == true;
        if (sent) SceneObject.Destroy(target);
        return sent;
    }

    internal static void BuildCopy(NetworkObjectInfo info)
    {
        if (!Templates.Exists(info.Template))
        {
            Log.Warning($"Networked object {info.ViewId} uses unknown template '{info.Template}'; not built.");
            return;
        }
        if (!NetworkValues.IsInWorld(info.Position) || !NetworkValues.IsRotation(info.Rotation))
        {
            Log.Warning($"Networked object {info.ViewId} ('{info.Template}') placed at {info.Position}, {info.Rotation}; not built.");
            return;
        }
        Build(info, Quaternion.Normalize(info.Rotation));
    }

    private static SceneObject? Build(NetworkObjectInfo info, Quaternion rotation)
    {
        // The view id is set before anything of the object wakes, so its components know whose copy they are.
        using var scope = new ConstructionScope();
        if (Templates.Instantiate(info.Template, info.Position, rotation) is not { } built) return null;
        var view = built.GetComponent<NetworkView>() ?? built.AddComponent<NetworkView>();
        view.Info = info;
        view.ViewId = info.ViewId;
        return built;
    }
}
