/*
 * Drives the advertising controller frame by frame with house advertisements and checks what is on
 * screen, what is paid and what is queued for analytics. Most tests start the services through the
 * base class, take the house mediation from the returned object and then act through the
 * controller's public calls. The impression tests use ServicesWithCatalogue, which swaps in a
 * single advertisement with a chosen price accuracy. Requests take effect over frames, so the
 * tests step frames before they assert.
 */
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Game.Match;
using VORN.Game.Services.Ads;
using VORN.Game.Services.Analytics;
using VORN.Game.Services.Remote;
using VORN.Game.Services.Startup;

namespace VORN.Game.Tests.Services;

/// <summary>The advertising controller with our house advertisements: the memory limit, the banner, the interstitial
/// that closes after its delay, the rewarded one that pays only when it ran to its end, and the impression report.</summary>
[Collection(Network.Support.EngineCollection.Name)]
public sealed class AdvertisingTests : ServicesTest
{
    /// <summary>
    /// The two rows sit on either side of the limit: 1900 is still refused and 1901 is accepted. On
    /// the refused side both Show calls must do nothing, and the low-end flag is the opposite of
    /// being set up.
    /// </summary>
    [Theory]
    [InlineData(1900, false)]
    [InlineData(1901, true)]
    public void AdvertisingIsSetUpOnlyAboveNineteenHundredMegabytes(long megabytes, bool shown)
    {
        var root = StartServices(megabytes);
        var house = House(root);

        Ads.ShowBanner();
        Ads.ShowInterstitial();
        Frames(1);

        Assert.Equal(shown, Ads.IsSetUp);
        Assert.Equal(shown, house.IsBannerVisible);
        Assert.Equal(shown ? AdType.Interstitial : null, house.Showing);
        Assert.Equal(!shown, Ads.SetLowEndDevices);
    }

    [Fact]
    public void StartLogsTheDeathSwitchAndTheLoadedAdvertisements()
    {
        StartServices();
        Assert.True(Logged(LogLevel.Info, "True death ad call"));
        // The count is exact, so an advertisement announced twice fails the test as much as a
        // missing one.
        Assert.Equal(2, LogLines.Count(l => l.text == "Ready"));
    }

    [Fact]
    public void AnInterstitialOffersItsCloseButtonAfterItsDelayAndThenCloses()
    {
        var house = House(StartServices());
        Ads.ShowInterstitial();
        Frames(1);
        Assert.False(house.CloseButton!.SceneObject.ActiveSelf);
        // Asking to close while the countdown still runs must be ignored, which the next assertion
        // shows.
        house.Close();
        Assert.Equal(AdType.Interstitial, house.Showing);

        FramesUntilCountdownEnds(house);
        Assert.True(house.CloseButton.SceneObject.ActiveSelf);
        house.CloseButton.OnClick.Invoke();
        Assert.Null(house.Showing);
    }

    [Fact]
    public void ClosingARewardedAdvertisementEarlyGrantsNothing()
    {
        var house = House(StartServices());
        // The start value is not null because null is a valid impression for a guest; a null here
        // would hide an event that was raised wrongly.
        string? rewarded = "none";
        Ads.UserRewarded += impression => rewarded = impression;

        Ads.ShowRewarded();
        Frames(5);
        Assert.True(house.CloseButton!.SceneObject.ActiveSelf, "a rewarded advertisement can always be closed");
        house.CloseButton.OnClick.Invoke();
        Frames(1);

        Assert.Null(house.Showing);
        Assert.False(Ads.userRewardEarned);
        Assert.Equal("none", rewarded);
        Assert.True(Logged(LogLevel.Info, "User is not rewarded"));
    }

    [Fact]
    public void ARewardedAdvertisementWatchedToItsEndRewardsAGuestOnce()
    {
        var house = House(StartServices());
        int rewards = 0;
        Ads.UserRewarded += impression =>
        {
            // A guest's showing has no impression issued by a server, so the event carries null.
            Assert.Null(impression);
            rewards++;
        };

        Ads.ShowRewarded();
        FramesUntilCountdownEnds(house);
        // Frames run between the end of the countdown and the close, so a reward paid at both
        // moments would make the count 2.
        Frames(3);
        house.Close();

        Assert.True(Ads.userRewardEarned);
        Assert.Equal(1, rewards);
        Assert.True(Logged(LogLevel.Info, "User reward 500 Coins"));
        Assert.False(Logged(LogLevel.Info, "User is not rewarded"));
    }

    [Theory]
    [InlineData(ImpressionData.Undisclosed, 0)]
    [InlineData("exact", 1)]
    [InlineData("estimated", 1)]
    public void OnlyAnImpressionWithADisclosedPriceIsReported(string accuracy, int events)
    {
        // The base constructor switches collection off, so it has to be on before the
        // advertisement is shown for an event to be queued.
        AnalyticsQueue.CollectionEnabled = true;
        var root = ServicesWithCatalogue(accuracy);

        Ads.ShowInterstitial();
        Frames(1);

        var queued = AnalyticsQueue.Pending;
        Assert.Equal(events, queued.Count);
        if (events == 1)
        {
            Assert.Equal("ad_impression", queued[0].Name);
            // Names and values are joined in a fixed order, and the values are percent-encoded:
            // the space in "Test house" becomes %20.
            Assert.Equal("ad_platform=VORN%20House%20Ads&ad_source=Test%20house&ad_unit_name=test-interstitial&ad_format=Interstitial&currency=USD", queued[0].Parameters);
        }
        GC.KeepAlive(root);
    }

    [Fact]
    public void NothingIsReportedBeforeConsent()
    {
        ServicesWithCatalogue("exact");
        Ads.ShowInterstitial();
        Frames(1);
        Assert.Empty(AnalyticsQueue.Pending);
    }

    /// <summary>
    /// The death count is not reset after an interstitial, so both 3 and 6 ask for one, while 2
    /// does not. The last row has three deaths but the remote switch off, and nothing may appear.
    /// </summary>
    [Theory]
    [InlineData(true, 2, false)]
    [InlineData(true, 3, true)]
    [InlineData(true, 6, true)]
    [InlineData(false, 3, false)]
    public void EveryThirdLocalDeathAsksForAnInterstitialTwoSecondsLaterWhenTheRemoteSwitchAllows(bool allowed, int deaths, bool shown)
    {
        var house = House(StartServices());
        if (!allowed) FetchAdsRemoteSettings.ParseData("""{"ShowAdIntersitialOnDeath":false}""");
        var match = new SceneObject("Match").AddComponent<MatchAdvertising>();
        Frames(1);
        Assert.True(house.IsBannerVisible, "the match shows the banner");

        for (int i = 0; i < deaths; i++)
        {
            kx_EventHandler.PlayerLocalDeathEvent();
            if (house.Showing is not null) house.Close();
        }
        // 90 frames of 0.02 s make 1.8 s, just short of the two-second delay; the 15 further
        // frames bring the total to 2.1 s, just past it.
        Frames(90, 0.02f);
        Assert.Null(house.Showing);
        Frames(15, 0.02f);

        Assert.Equal(deaths, match.LocalDeaths);
        Assert.Equal(shown ? AdType.Interstitial : null, house.Showing);
    }

    private SceneObject ServicesWithCatalogue(string accuracy)
    {
        // With this value stored, starting the services leaves CollectionEnabled as the caller set
        // it: one test turns it on and finds an event, the other leaves it off and finds none.
        Preferences.SetInt("Policy", 0);
        var root = ClientServices.Start(new FixedMemory(4096), Reachability)!;
        // The catalogue is replaced after Start but before the first frames run, so the
        // advertisement that gets loaded and shown is the one whose accuracy the test chose.
        House(root).Catalogue = new HouseAdCatalogue
        {
            Network = "Test house",
            Ads = [new HouseAd("test-interstitial", HouseAdCatalogue.Interstitial, "T", "text", "#102030", "#FFFFFF", accuracy)],
        };
        Frames(2);
        return root;
    }
}
