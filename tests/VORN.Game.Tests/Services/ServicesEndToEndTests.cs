/*
 * Runs the client services against a real account server in the same process. The first class
 * signs a player in, shows rewarded advertisements in the lobby and compares the balance on the
 * server with the client's. The second records analytics events while the server is down, imitates
 * a client restart, brings the server back and counts what reached its database. Both step game
 * frames while waiting, because the client's requests and countdowns advance with frames while the
 * server works in real time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VORN.Accounts.Hosting;
using VORN.Accounts.Storage;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Content.Lobby;
using VORN.Game.Lobby;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Services.Ads;
using VORN.Game.Services.Analytics;
using VORN.Game.Services.Remote;
using VORN.Game.Services.Startup;
using VORN.Game.Tests.Accounts;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Protocol;
using VORN.Tests.Support;

namespace VORN.Game.Tests.Services;

/// <summary>A signed-in player's rewarded advertisement against the real account server: it issues the impression,
/// pays 500 coins once the showing ran its time, and pays nothing for a claim it did not see completed.</summary>
[Collection(EngineCollection.Name)]
public sealed class RewardedAdEndToEndTests : AccountServerTest
{
    private const string User = "watcher", Pass = "secret1";
    private static readonly NetworkTickets Tickets = NetworkTickets.Create(TicketKey, out _)!;
    private readonly LoopbackRoom _net;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrame;

    /// <summary>
    /// Shortens the showing the server demands to two seconds, which is also the countdown the
    /// client is expected to start from.
    /// </summary>
    public RewardedAdEndToEndTests() : base(adjust: o => o.RewardedAdSeconds = 2)
    {
        RemoteSetting.Reset();
        _net = new LoopbackRoom(kx_GameData.Instance!.GameVersion, tickets: Tickets);
        // These settings are static and have to be in place before the lobby scene is loaded,
        // because the lobby connects by itself.
        RoomConnection.ConfiguredServer = _net.EndPoint;
        RoomConnection.ApplicationId = LoopbackRoom.ApplicationId;
        SceneManager.Register(LobbyScene.Name, LobbyScene.Build);
    }

    private static kx_LobbyUI UI => kx_LobbyUI.Instance!;

    // Frames as long as the real time that passed, as the window does: the server counts the showing in real time.
    private void RealTimeFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        // The step is held between 1 ms and 0.1 s. After a stall of 0.5 s the game moves on by
        // only 0.1 s, so its countdown falls behind real time and does not end well before the
        // server's own count.
        Frames(1, (float)Math.Clamp(now - _lastFrame, 0.001, 0.1));
        _lastFrame = now;
    }

    private void Until(Func<bool> condition, string what) => _net.WaitFor(condition, what, RealTimeFrame, 30_000);

    private int ServerCoins() => ServerRecord(User, Pass).Coins;

    /// <summary>
    /// Posts a reward claim straight to the account server, past the advertising code, and returns
    /// the server's answer as text. It needs a signed-in LocalUser, whose session token is added to
    /// the fields.
    /// </summary>
    private string Claim(string impression)
    {
        var holder = kx_DataBase.Instance!;
        var user = holder.LocalUser!;
        return DirectAccounts.Post(Settings, URLType.RewardedAd, holder.AddSessionToken(new Dictionary<string, string>
        {
            ["id"] = user.ID.ToString(), ["name"] = user.LoginName, ["typ"] = "2", ["impression"] = impression,
            ["hash"] = Settings.RequestHash(user.LoginName),
        }));
    }

    [Fact]
    public void AWatchedAdvertisementRaisesTheServerBalanceBy500OnceAndAForgedClaimChangesNothing()
    {
        SignedUpAndIn(User, "Watcher", Pass, out _);
        var house = ClientServices.Start(new FixedMemory(4096), new SwitchedReachability())!.GetComponent<HouseAdsMediation>()!;
        SceneManager.LoadNow(LobbyScene.Name);
        Until(() => GameNetwork.Client is { InLobby: true } && UI.CurrentWindow == kx_LobbyUI.HomeWindow && !UI.LoadingScreen!.SceneObject.ActiveSelf, "the lobby");
        int before = ServerCoins();

        // The server never issued this impression, so a correct session and hash are not enough to
        // be paid.
        Assert.Equal("User is not rewarded", Claim("forged-" + Guid.NewGuid().ToString("N")));
        Assert.Equal(before, ServerCoins());

        UI.CallRewardedAd();
        Until(() => house.Showing == AdType.Rewarded, "the rewarded advertisement the server issued");
        // The upper bound shows that the server's two seconds are used; the lower one leaves room
        // for frames that passed before the wait noticed the showing.
        Assert.InRange(house.SecondsLeft, 1.5f, 2f);
        Until(() => house.SecondsLeft <= 0f, "the end of the countdown");
        house.Close();
        Until(() => UI.OpenPopups.Contains(kx_LobbyUI.CoinsRewardWindow), "the coins reward popup");

        Assert.Equal(before + 500, ServerCoins());
        // The client's own copy must agree with the server's balance without a new sign-in.
        Assert.Equal(before + 500, kx_DataBase.Instance!.LocalUser!.Coins);
        Assert.True(Logged(LogLevel.Info, "500 coins Awarded"));

        // Neither the same impression claimed again nor a client that skips the showing gets more.
        UI.CallRewardedAd();
        Until(() => house.Showing == AdType.Rewarded, "a second rewarded advertisement");
        // Closed without waiting for the countdown, so this second impression stays unpaid and the
        // balance remains at one reward.
        house.Close();
        Until(() => Logged(LogLevel.Info, "User is not rewarded"), "the early close");
        Assert.Equal(before + 500, ServerCoins());
    }

    public override void Dispose()
    {
        _net.Dispose();
        RemoteSetting.Reset();
        AnalyticsQueue.CollectionEnabled = false;
        base.Dispose();
    }
}

/// <summary>Analytics events recorded while the account server is down reach it once it is back, each once, also
/// across a restart of the client.</summary>
[Collection(EngineCollection.Name)]
public sealed class AnalyticsOutageTests : ServicesTest
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly AccountServerOptions _options;

    public AnalyticsOutageTests()
    {
        // Port 0 lets the system pick a free port. The listener is stopped again so that the
        // account server can bind the same number later.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        _options = AccountServerOptions.ForEmbedding(_folder, "analytics-key", "1.0");
        _options.Urls = $"http://127.0.0.1:{port}";
        // The client must use the same port and key as the server options above, or its deliveries
        // would fail even with the server up.
        kx_LoginProDataBase.Use(new kx_LoginProDataBase { PhpHostPath = $"http://127.0.0.1:{port}/", SecretKey = "analytics-key" });
    }

    [Fact]
    public async Task EventsQueuedWhileTheServerIsDownArriveOnceWhenItIsBack()
    {
        // The server is started once and stopped, so the address belongs to a working server that
        // happens to be down while the events are recorded.
        var up = await AccountServer.StartAsync(_options);
        await up.StopAsync();
        Preferences.SetInt(PrivacyPanel_CB.PolicyKey, 1);

        var root = StartServices();
        var delivery = root.GetComponent<AnalyticsDelivery>()!;
        // A short retry time gives an attempt about every four frames of 0.05 s, which keeps both
        // waits below short.
        delivery.RetrySeconds = 0.2f;
        AnalyticsQueue.LogEvent("match_end", ("mode", "TDM"));
        AnalyticsQueue.LogEvent("match_end", ("mode", "CTF"));
        // The impression of this interstitial is the third event, next to the two match_end
        // events.
        Ads.ShowInterstitial();
        Poll.Until(() => LogLines.Count(l => l.text.Contains("could not be delivered")) >= 3, "failed deliveries while the server is down", () => Frames(1, 0.05f), 30_000);
        Assert.Equal(3, AnalyticsQueue.Pending.Count);
        // The keys identify the events, so comparing them in order after the restart shows that
        // the same ones came back, not merely as many.
        var keys = AnalyticsQueue.Pending.Select(e => e.Key).ToList();

        // The client restarts meanwhile: the queue is in its preference file.
        SceneObject.Destroy(root);
        Frames(1);
        Preferences.Open("test");
        Assert.Equal(keys, AnalyticsQueue.Pending.Select(e => e.Key));
        delivery = StartServices().GetComponent<AnalyticsDelivery>()!;
        delivery.RetrySeconds = 0.2f;

        var back = await AccountServer.StartAsync(_options);
        try
        {
            Poll.Until(() => AnalyticsQueue.Pending.Count == 0, "the queue delivered", () => Frames(1, 0.05f), 30_000,
                () => $"{AnalyticsQueue.Pending.Count} left");
            Assert.Equal(3, delivery.Delivered);
            // 40 frames of 0.05 s are 2 s of game time, or ten retry intervals, in which a
            // repeated delivery would still reach the server before the count is taken.
            Frames(40, 0.05f);

            StoreFactory.TryCreate(_options.Database, out var store);
            await using (store!)
            {
                var counts = await store!.AnalyticsCountsAsync(CancellationToken.None);
                // The totals come from the server's own database: 1 and 2 make the three
                // deliveries the client counted, so none was lost or stored twice.
                Assert.Equal([("ad_impression", 1L), ("match_end", 2L)], counts.Select(c => (c.Name, c.Events)));
            }
        }
        finally
        {
            await back.StopAsync();
        }
    }

    public override void Dispose()
    {
        kx_LoginProDataBase.Use(null);
        // Pooled connections keep the database file open, which can stop the folder from being
        // deleted, so they are closed first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        base.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
