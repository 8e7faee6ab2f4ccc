using System.Text.Json;
using System.Text.Json.Nodes;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;

namespace VORN.Game.Services.Remote;

/// <summary>
/// The remote settings record: switches an operator turns from the account server, stored as JSON text in the
/// preference store so the last values hold on a run without network. The shipped settings asset gives the defaults.
/// </summary>
public sealed class RemoteSetting
{
    public const string ResourceName = "RemoteSetting";
    public const string prefsKey = "AdsSettings_Key";

    private static RemoteSetting? _instance;

    /// <summary>Whether the match may show an interstitial after every third death of the local player.</summary>
    public bool ShowAdIntersitialOnDeath { get; set; } = true;

    public static RemoteSetting Instance
    {
        get
        {
            Initialize();
            return _instance!;
        }
    }

    public static void Initialize()
    {
        if (_instance is not null) return;
        _instance = SettingsAssets.Load<RemoteSetting>(ResourceName) is { } shipped
            ? new RemoteSetting { ShowAdIntersitialOnDeath = shipped.ShowAdIntersitialOnDeath }
            : new RemoteSetting();
        _instance.Load();
    }

    /// <summary>Forgets the record, so the next use loads it again (a new preference profile in tests).</summary>
    public static void Reset() => _instance = null;

    /// <summary>Takes the stored values, or stores the current ones when there are none or they cannot be read.</summary>
    public void Load()
    {
        try
        {
            if (Preferences.HasKey(prefsKey)) Overwrite(Preferences.GetString(prefsKey));
            else StoreCurrent();
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"The stored remote settings cannot be read ({exception.Message}); the current values replace them.");
            StoreCurrent();
        }
        Log.Info("Loaded RemoteSettings: \n\n" + Preferences.GetString(prefsKey));
    }

    public void Save(string json)
    {
        Log.Info("Saved RemoteSettings: \n\n" + json);
        Preferences.SetString(prefsKey, json);
        Preferences.Save();
        Load();
    }

    public string ToJson() => new JsonObject { [nameof(ShowAdIntersitialOnDeath)] = ShowAdIntersitialOnDeath }.ToJsonString();

    private void StoreCurrent()
    {
        Preferences.SetString(prefsKey, ToJson());
        Preferences.Save();
    }

    // Only the members present change; members this record does not know are ignored.
    private void Overwrite(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the stored text is not a JSON object");
        if (document.RootElement.TryGetProperty(nameof(ShowAdIntersitialOnDeath), out var value)) ShowAdIntersitialOnDeath = value.GetBoolean();
    }
}
