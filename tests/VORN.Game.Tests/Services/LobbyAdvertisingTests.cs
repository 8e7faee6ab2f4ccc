/*
 * Follows the house advertisements through the real lobby scene, into a match and back, and
 * through a guest's reward. The constructor starts the client services before a test opens the
 * lobby, and keeps the mediation component so that the tests can ask it what is showing. Network
 * and scene changes take several frames, so the tests wait on conditions with Until instead of
 * counting frames.
 */
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Services.Ads;
using VORN.Game.Services.Analytics;
using VORN.Game.Services.Remote;
using VORN.Game.Services.Startup;
using VORN.Game.Tests.Lobby;

namespace VORN.Game.Tests.Services;

/// <summary>The banner of a match and the lobby that hides it; the lobby's rewarded advertisement for a guest.</summary>
[Collection(Network.Support.EngineCollection.Name)]
public sealed class LobbyAdvertisingTests : LobbySceneTest
{
    private readonly HouseAdsMediation _house;

    public LobbyAdvertisingTests()
    {
        RemoteSetting.Reset();
        _house = ClientServices.Start(new FixedMemory(4096), new SwitchedReachability())!.GetComponent<HouseAdsMediation>()!;
    }

    [Fact]
    public void TheMatchShowsTheBannerAndReturningToTheLobbyHidesIt()
    {
        OpenLobby();
        // The banner belongs to the match itself, not to the waiting room before it.
        JoinRoomsDirectly();
        Assert.False(_house.IsBannerVisible);
        HostRoom("Ann", "Round one");
        Until(() => ListedRooms().Count == 1, "listed");
        UI.CacheRoomList[0].EnterRoom();
        Until(() => SceneManager.ActiveSceneName == "Arena" && _house.IsBannerVisible, "the match with its banner");

        Client.IsMessageQueueRunning = false;
        Assert.True(Client.LeaveRoom());
        SceneManager.LoadNow(Content.Lobby.LobbyScene.Name);
        // Both conditions are needed: the network client is back in its lobby, and the rebuilt
        // lobby scene has reached its home window.
        Until(() => Client.InLobby && UI.CurrentWindow == kx_LobbyUI.HomeWindow, "home again");

        Assert.False(_house.IsBannerVisible);
    }

    [Fact]
    public void AGuestWhoWatchesTheRewardedAdvertisementToItsEndGetsFiveHundredCoins()
    {
        OpenLobby();
        // A guest's coins live in the preference store, so the starting balance is written there;
        // 40 plus the reward of 500 gives the 540 checked below.
        Preferences.SetInt(PropertiesKeys.UserCoins, 40);
        Assert.True(UI.RewardedAdButton!.ActiveSelf, "the lobby offers the rewarded advertisement");

        UI.CallRewardedAd();
        // The countdown is tested together with what is showing, because the number alone would
        // not prove that a rewarded advertisement ran.
        Until(() => _house.Showing == AdType.Rewarded && _house.SecondsLeft <= 0f, "the rewarded countdown's end");
        _house.Close();

        Until(() => UI.OpenPopups.Contains(kx_LobbyUI.CoinsRewardWindow), "the coins reward popup");
        Assert.Equal(540, Preferences.GetInt(PropertiesKeys.UserCoins));
        Assert.Equal("540", UI.CoinsText!.Content);
    }

    /// <summary>
    /// The remote record and the collection switch are static and would otherwise carry over into
    /// later tests.
    /// </summary>
    public override void Dispose()
    {
        RemoteSetting.Reset();
        AnalyticsQueue.CollectionEnabled = false;
        base.Dispose();
    }
}
