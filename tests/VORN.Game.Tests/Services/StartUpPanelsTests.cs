/*
 * Starts the client's services on a scene root and tests two components found there: the privacy
 * panel and the connection watch. Consent is followed through the stored policy key and the static
 * AnalyticsQueue flag, the watch through Reachability, Time.Scale and the master volume. Each test
 * sets what the services should find, calls StartServices, then steps frames before it checks
 * anything that depends on time.
 */
using VORN.Engine.Audio;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Engine.Timing;
using VORN.Game.Services.Analytics;
using VORN.Game.Services.Remote;
using VORN.Game.Services.Startup;

namespace VORN.Game.Tests.Services;

/// <summary>The privacy panel and the connection watch as the client starts them.</summary>
[Collection(Network.Support.EngineCollection.Name)]
public sealed class StartUpPanelsTests : ServicesTest
{
    private static PrivacyPanel_CB Privacy(Engine.Core.SceneObject root) => root.GetComponent<PrivacyPanel_CB>()!;
    private static NoInternetPopup Watch(Engine.Core.SceneObject root) => root.GetComponent<NoInternetPopup>()!;

    [Fact]
    public void ThePanelAsksUntilAcceptedAndNotAgainAfterwards()
    {
        var root = StartServices();
        Assert.True(Privacy(root).PPPanel!.ActiveSelf);
        Assert.False(AnalyticsQueue.CollectionEnabled);

        Privacy(root).AcceptOurPrivacyPolicy();
        Assert.False(Privacy(root).PPPanel!.ActiveSelf);
        Assert.Equal(1, Preferences.GetInt(PrivacyPanel_CB.PolicyKey));
        Assert.True(AnalyticsQueue.CollectionEnabled);

        Engine.Core.SceneObject.Destroy(root);
        Frames(1);
        // The flag is static and outlives the destroyed root. Clearing it here means the last
        // assertion can pass only if the second start sets it again from the stored acceptance.
        AnalyticsQueue.CollectionEnabled = false;
        var again = StartServices();
        Assert.False(Privacy(again).PPPanel!.ActiveSelf);
        Assert.True(AnalyticsQueue.CollectionEnabled, "the accept actions run at once");
    }

    [Fact]
    public void NotNowClosesThePanelWithoutConsent()
    {
        var root = StartServices();
        Privacy(root).NotNow();
        Assert.False(Privacy(root).PPPanel!.ActiveSelf);
        Assert.False(AnalyticsQueue.CollectionEnabled);
        Assert.Equal(0, Preferences.GetInt(PrivacyPanel_CB.PolicyKey));
    }

    [Theory]
    [InlineData("false")]
    [InlineData("True")]
    [InlineData("")]
    public void TheWatchIsOffUnlessTheRemoteSettingIsExactlyTrue(string internet)
    {
        // The value is a JSON string and the match is case-sensitive, so "True" leaves the watch
        // off just as "false" and an empty string do.
        Preferences.SetString(RemoteSettingsDocument.PrefsKey, "{\"version\":1,\"values\":{\"Internet\":\"" + internet + "\"}}");
        Reachability.Reachable = false;
        var watch = Watch(StartServices());
        // 600 steps of 0.05 make 30 seconds, well past the 10.5 within which the test below sees a
        // first check.
        Frames(600, 0.05f);
        Assert.False(watch.IsWatching);
        Assert.Equal(0, Reachability.Checks);
        Assert.False(watch.Popup!.ActiveSelf);
    }

    [Fact]
    public void ALostConnectionPausesAndSilencesAtTheNextCheckAndTheReturnRestoresWhatWasInForce()
    {
        // A volume other than 1 tells restoring the earlier value apart from resetting to full.
        AudioSettings.MasterVolume = 0.4f;
        var watch = Watch(StartServices());
        Assert.True(watch.IsWatching);
        Frames(150, 0.05f);
        Assert.Equal(0, Reachability.Checks);

        Reachability.Reachable = false;
        // The first 150 steps reach 7.5 seconds without a check and these 60 reach 10.5, so
        // exactly one check falls in between.
        Frames(60, 0.05f);
        Assert.Equal(1, watch.Checks);
        Assert.True(watch.Popup!.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        Assert.Equal(0f, AudioSettings.MasterVolume);

        watch.Retry();
        Frames(2);
        Assert.True(watch.IsPaused, "a retry while still offline changes nothing");

        Reachability.Reachable = true;
        watch.Retry();
        Frames(2);
        Assert.False(watch.Popup.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(0.4f, AudioSettings.MasterVolume);
        Assert.True(Logged(LogLevel.Warning, "cannot be reached"));
    }
}
