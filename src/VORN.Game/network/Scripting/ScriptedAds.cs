using VORN.Game.Services.Ads;

namespace VORN.Game.Network.Scripting;

/// <summary>The script step that asks the advertising controller for a showing, as the game's own callers do.</summary>
public static class ScriptedAds
{
    /// <summary>False when advertising is not set up in this client.</summary>
    public static bool Show(string kind)
    {
        if (AdsController.instance is not { IsSetUp: true } ads) return false;
        switch (kind)
        {
            case "banner":
                ads.ShowBanner();
                return true;
            case "rewarded":
                ads.ShowRewarded();
                return true;
            default:
                ads.ShowInterstitial();
                return true;
        }
    }
}
