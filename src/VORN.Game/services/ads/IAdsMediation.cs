namespace VORN.Game.Services.Ads;

/// <summary>
/// The advertising service the game talks to: banner, interstitial and rewarded showings, and the notifications that
/// come back. Our own house advertisements implement it today; a real mediation service can sit behind it later.
/// </summary>
public interface IAdsMediation
{
    /// <summary>The service's name, reported as the advertising platform of every impression.</summary>
    string PlatformName { get; }

    /// <summary>Builds the manager with network-specific extras (name and value).</summary>
    void Build(IReadOnlyDictionary<string, string> extras);

    /// <summary>Replaces any banner by a hidden one of <paramref name="size"/> at <paramref name="position"/>.</summary>
    void CreateBanner(int size, int position);
    void SetBannerPosition(int position);
    void SetBannerVisible(bool visible);
    bool HasBanner { get; }
    bool IsBannerVisible { get; }

    /// <summary>Shows a full-screen advertisement of <paramref name="type"/>; a rewarded one runs
    /// <paramref name="rewardedSeconds"/> before it counts as completed.</summary>
    void Show(AdType type, int rewardedSeconds);

    void SetUserConsent(AdConsent consent);

    string ErrorMessage(AdLoadError error);

    event Action? InterstitialLoaded;
    event Action<AdLoadError>? InterstitialFailedToLoad;
    event Action? RewardedLoaded;
    event Action<AdLoadError>? RewardedFailedToLoad;
    event Action? RewardedCompleted;
    event Action? RewardedClosed;
    event Action<ImpressionData>? InterstitialImpression;
    event Action<ImpressionData>? RewardedImpression;
}
