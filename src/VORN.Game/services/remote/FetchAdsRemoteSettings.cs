using System.Collections;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Web;
using VORN.Game.Accounts;

namespace VORN.Game.Services.Remote;

/// <summary>Fetches the remote settings from the account server and hands the "AdsSettings" value to the record.</summary>
public sealed class FetchAdsRemoteSettings : Behaviour
{
    public const string AdsSettingsName = "AdsSettings";

    public bool hasInitialized { get; private set; }

    /// <summary>Raised on the main thread after every fetch that brought a usable document.</summary>
    public event Action<RemoteSettingsDocument>? FetchCompleted;

    public void Initialize()
    {
        hasInitialized = true;
        if (kx_LoginProDataBase.Instance is not { HasServerAddress: true } settings)
        {
            Log.Info("No account server to fetch remote settings from; the stored ones stay in force.");
            return;
        }
        StartRoutine(Fetch(settings));
    }

    private IEnumerator Fetch(kx_LoginProDataBase settings)
    {
        FormRequest request = AccountRequest.Post(settings, URLType.RemoteSettings, []);
        yield return request;
        if (!request.Succeeded)
        {
            // Without the server the stored settings hold; the game goes on as on a run without network.
            Log.Warning($"Fetching the remote settings failed ({request.Error}); the stored ones stay in force.");
            yield break;
        }
        OnFetchCompleted(request.Text);
    }

    /// <summary>A fetched document: a good one is cached and its "AdsSettings" value parsed; a bad one changes nothing.</summary>
    public void OnFetchCompleted(string response)
    {
        if (RemoteSettingsDocument.Accept(response) is not { } document) return;
        ParseData(document.Values.TryGetValue(AdsSettingsName, out var value) ? value : "{}");
        FetchCompleted?.Invoke(document);
    }

    /// <summary>Saves a usable value into the record; "{}", an empty or a two-character value never overwrites anything.</summary>
    public static void ParseData(string data)
    {
        if (string.IsNullOrEmpty(data) || data.Length < 3) return;
        RemoteSetting.Instance.Save(data);
    }
}
