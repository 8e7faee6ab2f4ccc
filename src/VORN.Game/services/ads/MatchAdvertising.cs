using VORN.Engine.Core;
using VORN.Game.Match;
using VORN.Game.Services.Remote;

namespace VORN.Game.Services.Ads;

/// <summary>A match's advertising: the banner once the match scene has started, and an interstitial two seconds after
/// every third death of the local player while the remote settings allow it.</summary>
public sealed class MatchAdvertising : Behaviour
{
    public const int DeathsPerInterstitial = 3;
    public const float InterstitialDelay = 2f;
    private const string DeathInterstitial = "DeathInterstitial";

    public int LocalDeaths { get; private set; }

    protected override void OnEnable() => kx_EventHandler.onLocalPlayerDeath += OnLocalPlayerDeath;

    protected override void OnDisable() => kx_EventHandler.onLocalPlayerDeath -= OnLocalPlayerDeath;

    protected override void OnStart() => AdsController.instance?.ShowBanner();

    private void OnLocalPlayerDeath()
    {
        LocalDeaths++;
        if (LocalDeaths % DeathsPerInterstitial != 0 || !RemoteSetting.Instance.ShowAdIntersitialOnDeath) return;
        Invoke(DeathInterstitial, () => AdsController.instance?.ShowInterstitial(), InterstitialDelay);
    }
}
