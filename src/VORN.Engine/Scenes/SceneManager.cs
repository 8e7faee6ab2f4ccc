using VORN.Engine.Core;
using VORN.Engine.Diagnostics;

namespace VORN.Engine.Scenes;

/// <summary>
/// Scenes registered by name, each with a build index in registration order. A load takes effect at the end of the
/// frame: the current scene's objects are destroyed (kept ones survive), then the new scene's builder runs inside a
/// construction scope.
/// </summary>
public static class SceneManager
{
    private static readonly List<(string name, Action build)> Registered = new();
    private static int? _pendingLoad;

    public static string ActiveSceneName { get; private set; } = "";
    public static int ActiveSceneIndex { get; private set; } = -1;
    public static int SceneCount => Registered.Count;

    /// <summary>Raised after a scene was built and its objects woke, with the scene's name.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Raised before the active scene's objects are destroyed, with the scene's name.</summary>
    public static event Action<string>? SceneUnloading;

    public static int Register(string name, Action build)
    {
        int existing = Registered.FindIndex(s => s.name == name);
        if (existing >= 0)
        {
            Registered[existing] = (name, build);
            return existing;
        }
        Registered.Add((name, build));
        return Registered.Count - 1;
    }

    public static bool Exists(string name) => Registered.Exists(s => s.name == name);
    public static int IndexOf(string name) => Registered.FindIndex(s => s.name == name);
    public static string? NameOf(int index) => index >= 0 && index < Registered.Count ? Registered[index].name : null;

    /// <summary>Asks for a scene to be loaded at the end of this frame; false (and a log line) if it is unknown.</summary>
    public static bool LoadScene(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' is not registered.");
            return false;
        }
        _pendingLoad = index;
        return true;
    }

    public static bool LoadScene(int index)
    {
        if (index < 0 || index >= Registered.Count)
        {
            Log.Error($"No scene has build index {index}.");
            return false;
        }
        _pendingLoad = index;
        return true;
    }

    public static bool ReloadActiveScene() => ActiveSceneIndex >= 0 && LoadScene(ActiveSceneIndex);

    public static bool IsLoadPending => _pendingLoad.HasValue;

    /// <summary>Performs a requested load; the engine loop calls it at the end of the frame.</summary>
    internal static void ProcessPendingLoad()
    {
        if (_pendingLoad is not int index) return;
        _pendingLoad = null;
        LoadNow(index);
    }

    /// <summary>Loads a scene at once; for hosts at start-up and for tests.</summary>
    public static void LoadNow(string name)
    {
        int index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        LoadNow(index);
    }

    private static void LoadNow(int index)
    {
        if (ActiveSceneIndex >= 0) SceneUnloading?.Invoke(ActiveSceneName);
        foreach (SceneObject root in World.Roots.ToArray())
            if (!root.IsKeptAcrossScenes) SceneObject.Destroy(root);
        Lifecycle.ProcessDestroyQueue();

        ActiveSceneIndex = index;
        ActiveSceneName = Registered[index].name;
        using (new ConstructionScope())
        {
            try
            {
                Registered[index].build();
            }
            catch (Exception exception)
            {
                Log.Error($"Building scene '{ActiveSceneName}' failed: {exception}");
            }
        }
        Log.Info($"Scene loaded: {ActiveSceneName}");
        SceneLoaded?.Invoke(ActiveSceneName);
    }

    internal static void Reset()
    {
        Registered.Clear();
        _pendingLoad = null;
        ActiveSceneName = "";
        ActiveSceneIndex = -1;
        SceneLoaded = null;
        SceneUnloading = null;
    }
}
