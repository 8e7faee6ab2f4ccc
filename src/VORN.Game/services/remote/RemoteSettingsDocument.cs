using System.Text.Json;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;

namespace VORN.Game.Services.Remote;

/// <summary>
/// The operator's remote settings document as the account server serves it: a version and named text values. The last
/// good one is kept in the preference store; a document that cannot be read never replaces it.
/// </summary>
public sealed class RemoteSettingsDocument
{
    public const string PrefsKey = "RemoteSettings_Document";

    private RemoteSettingsDocument(int version, IReadOnlyDictionary<string, string> values, string text)
    {
        Version = version;
        Values = values;
        Text = text;
    }

    public int Version { get; }
    public IReadOnlyDictionary<string, string> Values { get; }
    public string Text { get; }

    /// <summary>The cached document, or an empty one of version 0.</summary>
    public static RemoteSettingsDocument Cached =>
        Preferences.GetString(PrefsKey) is { Length: > 0 } text && TryParse(text, out var cached, out _) ? cached! : Empty;

    public static RemoteSettingsDocument Empty { get; } = new(0, new Dictionary<string, string>(), "");

    /// <summary>The value named <paramref name="name"/> of the cached document, or <paramref name="fallback"/>.</summary>
    public static string Value(string name, string fallback) => Cached.Values.TryGetValue(name, out var value) ? value : fallback;

    /// <summary>Takes a fetched document: a good one becomes the cached one; a bad one is logged, changes nothing and
    /// gives null.</summary>
    public static RemoteSettingsDocument? Accept(string text)
    {
        var cached = Cached;
        if (!TryParse(text, out var fetched, out var problem))
        {
            Log.Warning($"The remote settings from the account server are unusable ({problem}); the cached ones (version {cached.Version}) stay in force.");
            return null;
        }
        if (fetched!.Text != cached.Text)
        {
            Preferences.SetString(PrefsKey, fetched.Text);
            Preferences.Save();
            Log.Info($"Remote settings version {fetched.Version} taken (was {cached.Version}).");
        }
        return fetched;
    }

    public static bool TryParse(string text, out RemoteSettingsDocument? document, out string? problem)
    {
        document = null;
        try
        {
            using var json = JsonDocument.Parse(text);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int number)
                || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                problem = "not an object with a whole \"version\" and an object of \"values\"";
                return false;
            }
            var read = new Dictionary<string, string>();
            foreach (var value in values.EnumerateObject())
            {
                if (value.Value.ValueKind != JsonValueKind.String)
                {
                    problem = $"the value \"{value.Name}\" is not a text";
                    return false;
                }
                read[value.Name] = value.Value.GetString()!;
            }
            document = new RemoteSettingsDocument(number, read, text.Trim());
            problem = null;
            return true;
        }
        catch (JsonException exception)
        {
            problem = exception.Message;
            return false;
        }
    }
}
