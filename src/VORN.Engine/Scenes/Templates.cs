using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;

namespace VORN.Engine.Scenes;

/// <summary>Named factories that build an object tree, instantiated by name (characters, effects, pickups...).</summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<SceneObject>> Factories = new(StringComparer.Ordinal);

    public static void Register(string name, Func<SceneObject> build) => Factories[name] = build;

    public static bool Exists(string name) => Factories.ContainsKey(name);

    public static IEnumerable<string> Names => Factories.Keys;

    /// <summary>Builds the named template at a position and rotation; null (and a log line) if it is unknown or fails.</summary>
    public static SceneObject? Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!Factories.TryGetValue(name, out Func<SceneObject>? build))
        {
            Log.Error($"Template '{name}' is not registered.");
            return null;
        }
        using var scope = new ConstructionScope();
        SceneObject built;
        try
        {
            built = build();
        }
        catch (Exception exception)
        {
            Log.Error($"Template '{name}' failed to build: {exception}");
            return null;
        }
        built.TemplateName = name;
        if (parent is not null) built.Transform.SetParent(parent, worldPositionStays: false);
        built.Transform.SetPositionAndRotation(position, rotation);
        return built;
    }

    public static SceneObject? Instantiate(string name) => Instantiate(name, Vector3.Zero, Quaternion.Identity);

    internal static void Reset() => Factories.Clear();
}
