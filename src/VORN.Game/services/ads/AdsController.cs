using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Game.Services.Analytics;
using VORN.Game.Services.Remote;

namespace VORN.Game.Services.Ads;

/// <summary>
/// The game's one way to the advertising service, kept for the whole process: the banner during matches, the
/// interstitials, the lobby's rewarded advertisement, and the analytics report of every paid impression. On a device
/// with <see cref="LowEndMemoryMegabytes"/> or less nothing is set up and every request does nothing.
/// </summary>
public sealed class AdsController : Behaviour
{
    public const long LowEndMemoryMegabytes = 1900;
    public const int RewardCoins = 500;

    /// <summary>How long a rewarded advertisement runs when no account server issues it (a guest's).</summary>
    public const int LocalRewardedSeconds = 10;

    /// <summary>The network data-processing extra the manager is built with.</summary>
    public const string DataProcessingExtra = "data_processing_options";

    private static AdsController? _instance;
    private IAdsMediation? manager;
    private string? _impression;

    public static AdsController? instance => _instance is { IsAlive: true } ? _instance : null;

    public bool userRewardEarned { get; private set; }
    public bool SetLowEndDevices { get; set; } = true;

    /// <summary>The service to use; set before the controller starts.</summary>
    public IAdsMediation? Mediation { get; set; }

    public IDeviceMemory Memory { get; set; } = new RuntimeDeviceMemory();

    public bool IsSetUp => manager is not null;
    public bool IsBannerVisible => manager?.IsBannerVisible == true;

    /// <summary>Raised when a rewarded advertisement ran to its end, with the server's impression (null for a guest).</summary>
    public event Action<string?>? UserRewarded;

    protected override void OnWake()
    {
        if (instance is { } first && !ReferenceEquals(first, this))
        {
            // The first controller stays; a later one does not replace it.
            SceneObject.Destroy(this);
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossScenes(SceneObject.Transform.Root.SceneObject);
    }

    protected override void OnStart()
    {
        if (!ReferenceEquals(instance, this)) return;
        Log.Info(RemoteSetting.Instance.ShowAdIntersitialOnDeath + " death ad call");
        long megabytes = Memory.SystemMemoryMegabytes;
        if (megabytes > LowEndMemoryMegabytes) SetLowEndDevices = false;
        if (SetLowEndDevices)
        {
            Log.Info($"Advertising is off: the device reports {megabytes} MB of memory ({LowEndMemoryMegabytes} MB or less).");
            return;
        }
        if (Mediation is null)
        {
            Log.Error("No advertising service is configured; advertising is off.");
            return;
        }
        manager = Mediation;
        manager.Build(new Dictionary<string, string> { [DataProcessingExtra] = "LDU" });
        CreateBanner(BannerLayout.StandardSize);
        manager.InterstitialLoaded += OnInterstitialLoaded;
        manager.InterstitialFailedToLoad += OnInterstitialFailed;
        manager.RewardedLoaded += OnRewardedLoaded;
        manager.RewardedFailedToLoad += OnRewardedFailed;
        manager.RewardedCompleted += OnRewardedCompleted;
        manager.RewardedClosed += OnRewardedClosed;
        manager.InterstitialImpression += OnImpression;
        manager.RewardedImpression += OnImpression;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (manager is null) return;
        manager.InterstitialLoaded -= OnInterstitialLoaded;
        manager.InterstitialFailedToLoad -= OnInterstitialFailed;
        manager.RewardedLoaded -= OnRewardedLoaded;
        manager.RewardedFailedToLoad -= OnRewardedFailed;
        manager.RewardedCompleted -= OnRewardedCompleted;
        manager.RewardedClosed -= OnRewardedClosed;
    }

    public void CreateBanner(int size)
    {
        HideBanner();
        manager?.CreateBanner(size, BannerLayout.TopRight);
    }

    public void ShowBanner() => manager?.SetBannerVisible(true);

    public void HideBanner()
    {
        if (manager is { HasBanner: true }) manager.SetBannerVisible(false);
    }

    public void SetBannerPosition(int positionEnum) => manager?.SetBannerPosition(positionEnum);

    public void SetBannerSize(int sizeID) => CreateBanner(sizeID);

    public void ShowInterstitial() => manager?.Show(AdType.Interstitial, 0);

    /// <summary>A rewarded advertisement; a signed-in player's is issued by the account server first.</summary>
    public void ShowRewarded()
    {
        userRewardEarned = false;
        _impression = null;
        if (manager is null) return;
        if (!AccountRewardedAds.Applies)
        {
            manager.Show(AdType.Rewarded, LocalRewardedSeconds);
            return;
        }
        StartRoutine(AccountRewardedAds.IssueImpression(issued =>
        {
            if (issued is null || manager is null) return;
            _impression = issued.Token;
            manager.Show(AdType.Rewarded, issued.Seconds);
        }));
    }

    public void SetUserConsent(AdConsent consent) => manager?.SetUserConsent(consent);

    private void OnInterstitialLoaded() => Log.Info("Ready");
    private void OnRewardedLoaded() => Log.Info("Ready");
    private void OnInterstitialFailed(AdLoadError error) => Log.Warning(manager!.ErrorMessage(error));
    private void OnRewardedFailed(AdLoadError error) => Log.Warning(manager!.ErrorMessage(error));

    private void OnRewardedCompleted()
    {
        userRewardEarned = true;
        Log.Info($"User reward {RewardCoins} Coins");
        UserRewarded?.Invoke(_impression);
    }

    private void OnRewardedClosed()
    {
        if (!userRewardEarned) Log.Info("User is not rewarded");
    }

    private void OnImpression(ImpressionData impression)
    {
        if (impression.PriceAccuracy == ImpressionData.Undisclosed) return;
        AnalyticsQueue.LogEvent("ad_impression",
            ("ad_platform", manager!.PlatformName),
            ("ad_source", impression.NetworkName),
            ("ad_unit_name", impression.AdUnitIdentifier),
            ("ad_format", impression.AdType.ToString()),
            ("currency", "USD"));
    }
}
