/*
 * Checks the account server's moderation requests by posting forms to a running test server and
 * comparing the text of its replies. Small helpers build the requests from an acting player, whose
 * token is sent, and a target, whose login is sent. The tests create accounts, act through these
 * helpers and read the effect back through a different request. Tests that compare a whole list,
 * the log or totals start their own server, while the others share the fixture's server and look
 * at their own accounts. The abstract class holds the tests, and two sealed subclasses run them on
 * SQLite and PostgreSQL.
 */
using System.Net;
using VORN.Accounts.Domain;
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>The ban list, the in-game ban check and the staff requests, which need a staff session.</summary>
public abstract class BanTests(StoreFixture store)
{
    /// <summary>
    /// Accounts and bans pile up in this server as the tests of a subclass run. A test that uses it
    /// must pick its rows by login and cannot expect an empty list or fixed totals.
    /// </summary>
    private TestServer Server => store.Server;

    private static Task<string> BanAsync(TestServer server, Player actor, Player target, string reason = "cheating") =>
        server.Client.PostAsync("kx_Ban", ("name", target.Login), ("reason", reason), ("myIP", "198.51.100.7"), ("mBy", "Admin"), ("type", "1"),
            ("hash", AccountClient.Hash(target.Login)), ("token", actor.Token));

    /// <summary>
    /// The hash is made from the target's login, while the token is the actor's, so the two belong
    /// to different accounts unless players act on themselves.
    /// </summary>
    private static Task<string> UnbanAsync(TestServer server, Player actor, Player target) =>
        server.Client.PostAsync("kx_Ban", ("name", target.Login), ("mBy", "Admin"), ("type", "2"), ("hash", AccountClient.Hash(target.Login)), ("token", actor.Token));

    /// <summary>
    /// The status travels as its enum number, for example 2 for Moderator, and the same number
    /// comes back at index 6 of a look-up.
    /// </summary>
    private static Task<string> ChangeStatusAsync(TestServer server, Player actor, Player target, AccountStatus status) =>
        server.Client.PostAsync("kx_Ban", ("name", target.Login), ("status", ((int)status).ToString()), ("type", "3"), ("hash", AccountClient.Hash(target.Login)), ("token", actor.Token));

    /// <summary>
    /// Carries no hash, unlike the kx_Ban requests. A good reply is split by bars, and a refusal is
    /// a bare number such as 13.
    /// </summary>
    private static Task<string> LookUpAsync(TestServer server, Player actor, Player target) =>
        server.Client.PostAsync("kx_RequestUser", ("name", target.Login), ("type", "2"), ("token", actor.Token));

    /// <summary>
    /// The field is spelled typ here but type in kx_Ban. With typ 1 players ask about themselves
    /// and get yes or no; with typ 0 the tests send no token and get the whole list.
    /// </summary>
    private static Task<string> BanCheckAsync(TestServer server, Player player) =>
        server.Client.PostAsync("kx_BanList", ("typ", "1"), ("name", player.Login), ("token", player.Token));

    [Fact]
    public async Task ABanByStaffReachesTheListTheCheckAndTheLookUpUntilItIsLifted()
    {
        // A separate server is needed because the list must read exactly "empty" before the ban
        // and again after it is lifted.
        await using var server = await store.StartServerAsync();
        var staff = await server.NewStaffAsync();
        var player = await server.NewPlayerAsync();
        Assert.Equal("empty", await server.Client.PostAsync("kx_BanList", ("typ", "0")));
        Assert.Equal("no", await BanCheckAsync(server, player));

        Assert.Equal("success", await BanAsync(server, staff, player));

        Assert.Equal($"result\n{player.Login}|cheating|127.0.0.1|{staff.Nick}", await server.Client.PostAsync("kx_BanList", ("typ", "0")));
        Assert.Equal("yes", await BanCheckAsync(server, player));
        // The 3 at index 6 is the status of a banned account. Index 7 of the sign-in record must
        // show the same number, and 0 once the ban is gone.
        Assert.Equal($"success|{player.Login}|0|0|0|127.0.0.1|3|0|{player.Nick}", await LookUpAsync(server, staff, player));
        Assert.Equal("3", (await server.Client.RefreshAsync(player)).Record[7]);

        Assert.Equal("success", await UnbanAsync(server, staff, player));

        Assert.Equal("empty", await server.Client.PostAsync("kx_BanList", ("typ", "0")));
        Assert.Equal("no", await BanCheckAsync(server, player));
        Assert.Equal("0", (await server.Client.RefreshAsync(player)).Record[7]);
    }

    [Fact]
    public async Task StaffActionsAndRefusedStaffRequestsAreLoggedWithWhoDidWhatAndNoSecret()
    {
        await using var server = await store.StartServerAsync();
        var staff = await server.NewStaffAsync();
        var player = await server.NewPlayerAsync();
        var other = await server.NewPlayerAsync();

        // Each of these seven requests has its row in the expected table below, so a request added
        // here needs a row there to have its log line checked.
        Assert.Equal("success", await BanAsync(server, staff, player, "aim bot"));
        Assert.Equal("success", await UnbanAsync(server, staff, player));
        Assert.Equal("update", await ChangeStatusAsync(server, staff, player, AccountStatus.Moderator));
        Assert.StartsWith("success|", await LookUpAsync(server, staff, other));
        Assert.Equal("13", await BanAsync(server, other, staff));
        Assert.Equal("13", await LookUpAsync(server, other, staff));
        Assert.Equal("success", await BanAsync(server, other, other, "speed hack"));

        string[][] expected =
        [
            ["Ban:", $"'{staff.Login}'", $"'{player.Login}'", "'aim bot'"],
            ["Unban:", $"'{staff.Login}'", $"'{player.Login}'"],
            ["Status change:", $"'{staff.Login}'", $"'{player.Login}'", "Moderator"],
            ["Look-up:", $"'{staff.Login}'", $"'{other.Login}'"],
            ["refused", $"'{other.Login}'", "may not ban", $"'{staff.Login}'"],
            ["refused", $"'{other.Login}'", "may not look accounts up"],
            ["Ban:", $"'{other.Login}'", "their own account", "'speed hack'"],
        ];
        var lines = server.Log.Lines;
        // A row passes when a single line holds all its fragments; the order of fragments and of
        // lines is not compared. The quotes around a login keep it from matching inside a longer
        // one.
        Assert.All(expected, fragments => Assert.Contains(lines, line => fragments.All(line.Contains)));
        string[] secrets = [staff.Token, player.Token, other.Token, staff.Password, TestServer.RequestKey, AccountClient.Hash(player.Login), AccountClient.Hash(staff.Login)];
        Assert.DoesNotContain(lines, line => secrets.Any(line.Contains));
    }

    [Fact]
    public async Task TheBannedAddressIsShownOnlyToThatAddress()
    {
        var staff = await Server.NewStaffAsync();
        var player = await Server.NewPlayerAsync();
        Assert.Equal("success", await BanAsync(Server, staff, player));
        using var elsewhere = Server.ClientFrom(IPAddress.Parse("127.0.0.2"));

        // Single fails on a missing row as well as on a repeated one. The bar after the login
        // rules out a longer login with the same beginning.
        var seenHere = (await Server.Client.PostAsync("kx_BanList", ("typ", "0"))).Split('\n').Single(r => r.StartsWith(player.Login + "|"));
        var seenElsewhere = (await elsewhere.PostAsync("kx_BanList", ("typ", "0"))).Split('\n').Single(r => r.StartsWith(player.Login + "|"));

        Assert.Equal($"{player.Login}|cheating|127.0.0.1|{staff.Nick}", seenHere);
        // The address is blanked but its field stays, hence the two bars in a row, and the nick
        // remains at index 3.
        Assert.Equal($"{player.Login}|cheating||{staff.Nick}", seenElsewhere);
    }

    [Fact]
    public async Task APlayerMayBanTheirOwnAccountSignedByTheSystem()
    {
        var player = await Server.NewPlayerAsync();

        // Actor and target are the same ordinary player. The entry is signed System, not with the
        // player's nick or the posted mBy.
        Assert.Equal("success", await BanAsync(Server, player, player, "speed hack detected"));

        // The ban does not end the session: the same token still gets a proper answer here.
        Assert.Equal("yes", await BanCheckAsync(Server, player));
        Assert.Contains($"{player.Login}|speed hack detected|127.0.0.1|System", (await Server.Client.PostAsync("kx_BanList", ("typ", "0"))).Split('\n'));
    }

    [Fact]
    public async Task AStatusChangeAnswersUpdateAndABannedAccountKeepsItsStatus()
    {
        var admin = await Server.NewStaffAsync();
        var player = await Server.NewPlayerAsync();
        var banned = await Server.NewPlayerAsync();
        Assert.Equal("success", await BanAsync(Server, admin, banned));

        Assert.Equal("update", await ChangeStatusAsync(Server, admin, player, AccountStatus.Moderator));
        // Even an admin gets 13 here, because the account is banned. The look-ups below show 2 for
        // the player who was changed and still 3 for this one.
        Assert.Equal("13", await ChangeStatusAsync(Server, admin, banned, AccountStatus.Admin));

        Assert.Equal("2", (await LookUpAsync(Server, admin, player)).Split('|')[6]);
        Assert.Equal("3", (await LookUpAsync(Server, admin, banned)).Split('|')[6]);
    }

    [Fact]
    public async Task ServerStatisticsCountPlayersRecentPlayersBansAndPlayTime()
    {
        await using var server = await store.StartServerAsync();
        var staff = await server.NewStaffAsync();
        var player = await server.NewPlayerAsync();
        Assert.Equal("successpt", await server.Client.PostAsync("kx_DataBase", ("playTime", "600"), ("name", player.Login), ("typ", "3"), ("token", player.Token)));
        Assert.Equal("success", await BanAsync(server, staff, player));

        // The totals span the whole server, so it must hold just these accounts: staff and player
        // make the 2s, one ban the 1, and the posted play time the 600.
        Assert.Equal("info|2|2|1|600", await server.Client.PostAsync("kx_RequestUser", ("type", "3"), ("token", staff.Token)));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, and C# rejects a parameter type
    /// less accessible than its method.
    /// </summary>
    public enum StaffRequest
    {
        Ban,
        Unban,
        ChangeStatus,
        LookUp,
        Statistics,
    }

    [Theory]
    [InlineData(StaffRequest.Ban, AccountStatus.NormalUser, "13")]
    [InlineData(StaffRequest.Unban, AccountStatus.NormalUser, "13")]
    [InlineData(StaffRequest.ChangeStatus, AccountStatus.NormalUser, "13")]
    [InlineData(StaffRequest.LookUp, AccountStatus.NormalUser, "13")]
    [InlineData(StaffRequest.Statistics, AccountStatus.NormalUser, "13")]
    [InlineData(StaffRequest.Ban, AccountStatus.Moderator, "success")]
    [InlineData(StaffRequest.LookUp, AccountStatus.Moderator, "success")]
    public async Task StaffRequestsNeedTheTokenOfAnAdminOrModerator(StaffRequest request, AccountStatus actorStatus, string expected)
    {
        var actor = actorStatus == AccountStatus.NormalUser ? await Server.NewPlayerAsync("a") : await Server.NewStaffAsync(actorStatus);
        var target = await Server.NewPlayerAsync("t");

        var reply = await SendAsync(request, actor, target);
        // Entries 0 to 14 are kept and an unknown token goes in at index 15. The copy leaves the
        // actor itself unchanged, and even a moderator's request must then answer 8.
        var anonymous = await SendAsync(request, actor with { Record = [.. actor.Record[..15], "not-a-session"] }, target);

        // A look-up puts more fields after "success", so the first field is compared; a bare "13"
        // passes through the split unchanged.
        Assert.Equal(expected, reply.Split('|')[0]);
        Assert.Equal("8", anonymous);
    }

    /// <summary>
    /// The last arm serves Statistics and any value without its own arm, so a new StaffRequest
    /// would be sent as statistics until it gets one. Statistics ignores the target.
    /// </summary>
    private Task<string> SendAsync(StaffRequest request, Player actor, Player target) => request switch
    {
        StaffRequest.Ban => BanAsync(Server, actor, target),
        StaffRequest.Unban => UnbanAsync(Server, actor, target),
        StaffRequest.ChangeStatus => ChangeStatusAsync(Server, actor, target, AccountStatus.Moderator),
        StaffRequest.LookUp => LookUpAsync(Server, actor, target),
        _ => Server.Client.PostAsync("kx_RequestUser", ("type", "3"), ("token", actor.Token)),
    };

    [Fact]
    public async Task AModeratorCanNeitherActOnAnAdminNorMakeOne()
    {
        var moderator = await Server.NewStaffAsync(AccountStatus.Moderator);
        var admin = await Server.NewStaffAsync(AccountStatus.Admin);
        var player = await Server.NewPlayerAsync();

        Assert.Equal("13", await BanAsync(Server, moderator, admin));
        Assert.Equal("13", await ChangeStatusAsync(Server, moderator, admin, AccountStatus.NormalUser));
        // The target is an ordinary player here, so it is the requested Admin status that is
        // refused. The same change made by an admin then succeeds.
        Assert.Equal("13", await ChangeStatusAsync(Server, moderator, player, AccountStatus.Admin));
        Assert.Equal("update", await ChangeStatusAsync(Server, admin, player, AccountStatus.Admin));
    }

    [Fact]
    public async Task StaffRightsFollowTheStoredStatusNotTheOneAtSignIn()
    {
        var admin = await Server.NewStaffAsync(AccountStatus.Admin);
        var moderator = await Server.NewStaffAsync(AccountStatus.Moderator);
        var player = await Server.NewPlayerAsync();
        Assert.StartsWith("success|", await LookUpAsync(Server, moderator, player));

        Assert.Equal("update", await ChangeStatusAsync(Server, admin, moderator, AccountStatus.NormalUser));

        // The moderator's token is the one that worked above, so the refusal comes from the status
        // changed in between and not from a lost session.
        Assert.Equal("13", await LookUpAsync(Server, moderator, player));
    }

    [Fact]
    public async Task BanningAnUnknownNameAnswers1()
    {
        var staff = await Server.NewStaffAsync();
        // The copy keeps the staff session but has a login nobody registered. The helpers read
        // just the login from a target, so its hash matches the unknown name.
        var nobody = staff with { Login = Names.Unique("ghost") };

        Assert.Equal("1", await BanAsync(Server, staff, nobody));
        Assert.Equal("1", await LookUpAsync(Server, staff, nobody));
    }
}

/// <summary>
/// xUnit does not run the abstract base itself. The class fixture gives all tests of this subclass
/// one store, created before the first and disposed after the last.
/// </summary>
public sealed class BanTestsOnSqlite(SqliteStore store) : BanTests(store), IClassFixture<SqliteStore>;

public sealed class BanTestsOnPostgres(PostgresStore store) : BanTests(store), IClassFixture<PostgresStore>;
