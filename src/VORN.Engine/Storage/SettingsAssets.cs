using VORN.Engine.Diagnostics;

namespace VORN.Engine.Storage;

/// <summary>
/// Designer settings shipped as JSON under content/settings, loaded once by resource name and kept for the process.
/// A missing or malformed asset gives null and a log line naming the file and the error.
/// </summary>
public static class SettingsAssets
{
    private static readonly Dictionary<(string, Type), object?> Cache = new();

    public static T? Load<T>(string name) where T : class
    {
        var key = (name, typeof(T));
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out object? cached)) return (T?)cached;
            T? loaded = Read<T>(name);
            Cache[key] = loaded;
            return loaded;
        }
    }

    public static string PathOf(string name) => Path.Combine(DataPaths.ContentRoot, "settings", name + ".json");

    private static T? Read<T>(string name) where T : class
    {
        if (!DataPaths.IsSafeName(name))
        {
            Log.Error($"Settings asset name '{name}' is not a valid resource name.");
            return null;
        }
        string path = PathOf(name);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings asset '{name}' could not be read from {path}: {exception.Message}");
            return null;
        }
        T? asset = Json.TryFromJson<T>(text, out string? error);
        if (asset is null) Log.Error($"Settings asset '{name}' in {path} is malformed: {error ?? "empty document"}");
        return asset;
    }

    /// <summary>Forgets loaded assets (tests that write their own content folder).</summary>
    public static void ClearCache()
    {
        lock (Cache) Cache.Clear();
    }
}
