using System.Globalization;
using System.Text.Json;
using VORN.Engine.Diagnostics;

namespace VORN.Engine.Storage;

/// <summary>
/// The player's persistent key/value store: typed ints, floats and strings in one JSON file per profile under the user
/// data folder. Writes go to a temporary file that replaces the old one, so a crash never leaves half a file; a file
/// that cannot be read is moved aside (and logged) and the game starts with defaults.
/// </summary>
public static class Preferences
{
    private sealed class Document
    {
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, float> Floats { get; set; } = new();
        public Dictionary<string, string> Strings { get; set; } = new();
    }

    private static readonly object Gate = new();
    private static Document _data = new();
    private static string? _path;
    private static bool _dirty;
    private static long _lastAutosave;
    private static readonly TimeSpan AutosaveInterval = TimeSpan.FromSeconds(1);

    public const string DefaultProfile = "default";

    public static string ProfileName { get; private set; } = DefaultProfile;
    public static string? FilePath => _path;
    public static bool HasUnsavedChanges => _dirty;

    /// <summary>Opens a profile's file (creating nothing until the first save). Throws on a name that is not a plain file name.</summary>
    public static void Open(string profile = DefaultProfile)
    {
        if (!DataPaths.IsSafeName(profile))
            throw new ArgumentException($"Profile name '{profile}' may use only letters, digits, '-', '_' and '.'.", nameof(profile));
        lock (Gate)
        {
            ProfileName = profile;
            _path = Path.Combine(DataPaths.UserDataRoot, "prefs", profile + ".json");
            _data = Load(_path);
            _dirty = false;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return _data.Ints.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return _data.Floats.TryGetValue(key, out float v) ? v : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return _data.Strings.TryGetValue(key, out string? v) ? v : defaultValue;
    }

    public static void SetInt(string key, int value) => Change(d => { Remove(d, key); d.Ints[key] = value; });
    public static void SetFloat(string key, float value) => Change(d => { Remove(d, key); d.Floats[key] = value; });
    public static void SetString(string key, string value) => Change(d => { Remove(d, key); d.Strings[key] = value; });

    public static bool HasKey(string key)
    {
        lock (Gate) return _data.Ints.ContainsKey(key) || _data.Floats.ContainsKey(key) || _data.Strings.ContainsKey(key);
    }

    public static void DeleteKey(string key) => Change(d => Remove(d, key));
    public static void DeleteAll() => Change(d => { d.Ints.Clear(); d.Floats.Clear(); d.Strings.Clear(); });

    /// <summary>Writes the store to disk if it changed; false (and a log line) if the write failed.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            if (!_dirty) return true;
            if (_path is null) Open(ProfileName);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path!)!);
                string temp = _path + ".tmp";
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    JsonSerializer.Serialize(stream, _data, Json.Options);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, _path!, overwrite: true);
                _dirty = false;
                return true;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences could not be saved to {_path}: {exception.Message}");
                return false;
            }
        }
    }

    /// <summary>Saves pending changes at most once per interval; the hosts call it every frame so that little is lost on a crash.</summary>
    internal static void AutosaveIfDue()
    {
        if (!_dirty || System.Diagnostics.Stopwatch.GetElapsedTime(_lastAutosave) < AutosaveInterval) return;
        _lastAutosave = System.Diagnostics.Stopwatch.GetTimestamp();
        Save();
    }

    private static void Change(Action<Document> change)
    {
        lock (Gate)
        {
            change(_data);
            _dirty = true;
        }
    }

    private static void Remove(Document d, string key)
    {
        d.Ints.Remove(key);
        d.Floats.Remove(key);
        d.Strings.Remove(key);
    }

    private static Document Load(string path)
    {
        if (!File.Exists(path)) return new Document();
        try
        {
            Document document = JsonSerializer.Deserialize<Document>(File.ReadAllText(path), Json.Options) ?? throw new JsonException("empty document");
            if (document.Ints is null || document.Floats is null || document.Strings is null) throw new JsonException("a section is missing");
            return document;
        }
        catch (Exception exception) when (exception is JsonException or IOException or NotSupportedException)
        {
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Error($"Preferences file {path} could not be read ({exception.Message}); kept it as {aside} and started with defaults.");
            }
            catch (IOException moveError)
            {
                Log.Error($"Preferences file {path} could not be read ({exception.Message}) nor moved aside ({moveError.Message}); started with defaults.");
            }
            return new Document();
        }
    }
}
