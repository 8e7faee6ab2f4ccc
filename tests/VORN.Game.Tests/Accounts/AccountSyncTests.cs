/*
 * Plays account sessions through the game's own objects against the embedded account server and
 * compares local state with what the server stored. Signed-in tests start with SignedUpAndIn,
 * after which kx_DataBase.Instance holds the player. Saves are tasks that advance as frames are
 * stepped, so a test waits with FramesUntil before it calls ServerRecord, which signs in afresh
 * outside the game. The guest test checks the preference store instead.
 */
using VORN.Accounts.Domain;
using VORN.Engine.Core;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Engine.UI;
using VORN.Engine.Web;
using VORN.Game.Accounts;
using VORN.Game.Match;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Accounts;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because the database
/// instance, scene registry and preferences are reached through statics.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AccountSyncTests : AccountServerTest
{
    [Fact]
    public void ASignedInPlayersMatchNumbersPlayTimeAndCoinsReachTheServer()
    {
        kx_LoginPro login = SignedUpAndIn("alice", "Ace", "secret1", out Text log);
        kx_DataBase database = kx_DataBase.Instance!;
        Assert.Equal("Sign In success!", log.Content);
        Assert.True(database.isLogged);
        Assert.Equal(("alice", "Ace", 1000), (database.LocalUser!.LoginName, database.LocalUser.NickName, database.LocalUser.Coins));
        Assert.True(database.MatchesAccessToken("secret1"));
        Assert.False(database.MatchesAccessToken("secret2"));
        Assert.Equal("127.0.0.1", login.CurrentIp());

        database.RecordTime();
        // Twenty frames of 0.25 seconds make the 5 seconds of play time expected below.
        Frames(20, 0.25f);
        Assert.NotNull(database.SaveData(120, 7, 3));
        database.StopAndSaveTime();
        // Takes the amount earned, not the new balance: 1000 + 250 = 1250.
        database.SaveNewCoins(250);
        Assert.True(database.IsRunningTask);
        FramesUntil(() => !database.IsRunningTask && database.LocalUser.Coins == 1250, "the saves");

        // A second match adds to the totals.
        Assert.NotNull(database.SaveData(30, 1, 2));
        FramesUntil(() => !database.IsRunningTask, "the second save");

        // Totals of both matches: 7+1 kills, 3+2 deaths, 120+30 score. Play time is still 5, so
        // the second save did not count it again.
        LoginUserInfo stored = ServerRecord("alice", "secret1");
        Assert.Equal((8, 5, 150, 1250), (stored.Kills, stored.Deaths, stored.Score, stored.Coins));
        Assert.Equal(5, stored.PlayTime);
        Assert.Equal(5, database.LocalUser.PlayTime);
    }

    [Fact]
    public void ASaveStartedWhileAnotherIsInFlightSendsNothingAndTheNextSaveCarriesItsNumbers()
    {
        SignedUpAndIn("bob", "Bobby", "secret1", out _);
        kx_DataBase database = kx_DataBase.Instance!;
        Assert.NotNull(database.SaveData(10, 1, 0));
        int running = database.TasksRunning;
        // Null means no request was started, but the numbers are still added to the local totals.
        // The later call without arguments sends those totals: score 10+5, kills 1+1, deaths 0+1.
        Assert.Null(database.SaveData(5, 1, 1));
        Assert.Equal(running, database.TasksRunning);
        FramesUntil(() => !database.IsRunningTask, "the first save");
        Assert.Equal(10, ServerRecord("bob", "secret1").Score);

        Assert.NotNull(database.SaveData());
        FramesUntil(() => !database.IsRunningTask, "the second save");
        LoginUserInfo stored = ServerRecord("bob", "secret1");
        Assert.Equal((15, 2, 1), (stored.Score, stored.Kills, stored.Deaths));
    }

    [Fact]
    public void APlayerBannedDuringTheSessionIsSentBackToTheFirstScene()
    {
        // Set before the login screen and its ban check are created, so that a check comes due
        // after one second of game time.
        Settings.CheckBanEach = 1f;
        SceneManager.Register("First", () => new SceneObject("First Scene Marker"));
        var loads = new List<string>();
        void Loaded(string scene) => loads.Add(scene);
        SceneManager.SceneLoaded += Loaded;
        try
        {
            SignedUpAndIn("erin", "Erin", "secret1", out _);
            // Five seconds of game time, five times the interval, in which a player who is not
            // banned must stay where he is.
            Frames(100, 0.05f);
            Assert.Empty(loads);

            // A moderator bans the player through the server; the next periodic check notices.
            SignUpDirect("mod", "The Mod", "secret1");
            // The promotion needs the account to exist, and the ban below carries a token from a
            // sign-in made after it.
            Promote("mod", AccountStatus.Moderator);
            var ban = new Dictionary<string, string>
            {
                ["name"] = "erin", ["reason"] = "wall hacks", ["myIP"] = "", ["mBy"] = "Admin", ["type"] = "1",
                ["hash"] = Settings.RequestHash("erin"), [AccountRequest.TokenField] = SessionToken("mod", "secret1"),
            };
            FormRequest banned = AccountRequest.Post(Settings, URLType.Ban, ban);
            Assert.True(banned.Wait(TimeSpan.FromSeconds(20)));
            Assert.Equal("success", banned.Text.Trim());

            FramesUntil(() => loads.Count > 0, "the way back to the first scene", 0.05f);
            // Comparing the whole list also proves that the scene was loaded once, not again by a
            // later check.
            Assert.Equal([SceneManager.NameOf(0)!], loads);
        }
        finally
        {
            // The event is static, so a handler left attached would go on recording loads from
            // later tests.
            SceneManager.SceneLoaded -= Loaded;
        }
    }

    /// <summary>
    /// The remainder must be at least 1: 50 - 50 = 0 is refused and the server keeps 50, while 51 -
    /// 50 = 1 passes.
    /// </summary>
    [Theory]
    [InlineData(50, 50, false, 50)]
    [InlineData(51, 50, true, 1)]
    [InlineData(1000, 1, true, 999)]
    public void SpendingCoinsKeepsABalanceOfAtLeastOne(int balance, int spend, bool accepted, int stored)
    {
        SignedUpAndIn("carol", "Caz", "secret1", out _);
        kx_DataBase database = kx_DataBase.Instance!;
        // Sets the balance outright, unlike SaveNewCoins, which adds to it.
        database.SavenAllCoins(balance);
        FramesUntil(() => database.LocalUser!.Coins == balance, "the balance");
        Assert.Equal(accepted, database.SubtractCoins(spend));
        // A refused spend changes nothing, so there is no new balance to wait for.
        if (accepted) FramesUntil(() => database.LocalUser!.Coins == stored, "the spend");
        Assert.Equal(stored, ServerRecord("carol", "secret1").Coins);
    }

    [Fact]
    public void WrongPasswordsAndTakenNamesAreShownAndKeepNoRecord()
    {
        SignedUpAndIn("dave", "Davy", "secret1", out _);
        kx_LoginPro second = LoginScreen(out Text log);
        FramesUntil(() => second.HasStartedUp, "the start-up");
        second.Login("dave", "wrong-password");
        FramesUntil(() => !second.isRequesting, "the refused sign-in");
        Assert.Equal("Password is incorrect!", log.Content);
        Assert.False(second.isLogin);
        Assert.Null(second.LocalUserInfo);

        // The nick name differs, so the refusal comes from the login name alone.
        second.SinUp("dave", "Other", "secret1", "");
        FramesUntil(() => !second.isRequesting, "the refused sign-up");
        Assert.Equal("User with this name already exists", log.Content);
    }

    [Fact]
    public void AGuestsCoinsStayInThePreferenceStoreAndNothingIsSent()
    {
        // The guest goes on to the scene after the login, as in the game.
        SceneManager.Register(Settings.OnLoginLoadLevel, () => new SceneObject("After the login"));
        kx_LoginPro login = LoginScreen(out _);
        FramesUntil(() => login.HasStartedUp, "the start-up");
        // Stored before PlayAsGuest, which builds the guest's purchases from this line; "0,4-"
        // becomes item (0, 4).
        Preferences.SetString("weaponPurchasesLine", "0,4-");
        login.PlayAsGuest();
        kx_DataBase database = kx_DataBase.Instance!;
        VirtualCoin coins = kx_GameData.Instance!.VirtualCoins;
        Assert.True(database.isGuest);
        Assert.False(database.isLogged);
        Assert.True(database.LocalUser!.ShopData!.isItemPurchase(0, 4));
        Assert.Equal(1000, coins.UserCoins);

        coins.SetCoins(35);
        // Both calls are given 35, yet it must count once: 1000 + 35 = 1035.
        database.SaveNewCoins(35);
        database.RecordTime();
        database.StopAndSaveTime();
        Assert.Null(database.SaveData(10, 1, 1));
        Assert.False(database.SubtractCoins(5));
        Assert.False(database.IsRunningTask);
        Assert.Equal(1035, Preferences.GetInt(PropertiesKeys.UserCoins));

        // Replaces the balance in memory and in the store, where the calls above added to it.
        database.SetGameCoins(400);
        Assert.Equal((400, 400), (coins.UserCoins, Preferences.GetInt(PropertiesKeys.UserCoins)));
        // The balance is on disk: a new session reads it back.
        Assert.True(Preferences.Save());
        Preferences.Open("test");
        // Cleared first, so the 400 below can come from LoadCoins and not from the value left in
        // memory.
        coins.UserCoins = 0;
        coins.LoadCoins();
        Assert.Equal(400, coins.UserCoins);
    }
}
