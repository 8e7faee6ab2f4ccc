/*
 * Covers both ways to replace a password through the server's scripts. A reset takes two
 * kx_ResetPassword calls with the mailed link opened in between, and a change is one
 * kx_ChangePassword call with a session token. The private helpers build these requests, and the
 * tests then probe the effect by signing in with the old and new passwords and by saving
 * statistics with earlier tokens. Most tests share the fixture's server, so each registers
 * accounts with unique names.
 */
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>The two-step reset and the signed-in password change.</summary>
public abstract class PasswordTests(StoreFixture store)
{
    /// <summary>
    /// The caller supplies this key in step 1, the server mails it, and step 2 must repeat it with
    /// the same upper and lower case.
    /// </summary>
    private const string Key = "LS-AbCd1234";

    private TestServer Server => store.Server;

    /// <summary>
    /// Step 1 hashes the e-mail address, whereas step 2 hashes the login.
    /// </summary>
    private Task<string> RequestResetAsync(string login, string email, string key = Key) =>
        Server.Client.PostAsync("kx_ResetPassword", ("name", login), ("email", email), ("key", key), ("step", "1"), ("hash", AccountClient.Hash(email)));

    private Task<string> ResetAsync(string login, string password, string key = Key) =>
        Server.Client.PostAsync("kx_ResetPassword", ("name", login), ("password", password), ("key", key), ("step", "2"), ("hash", AccountClient.Hash(login)));

    /// <summary>
    /// Here the account is named by its numeric id, which is also what gets hashed. A null token
    /// leaves the field out.
    /// </summary>
    private Task<string> ChangeAsync(string id, string current, string replacement, string? token) =>
        Server.Client.PostAsync("kx_ChangePassword",
            [("id", id), ("password", current), ("newpassword", replacement), ("hash", AccountClient.Hash(id)), .. token is null ? [] : new[] { ("token", token) }]);

    /// <summary>
    /// Serves as a probe for a session: the reply is "success" while the token is accepted and "8"
    /// once it is not.
    /// </summary>
    private Task<string> SaveStatisticsAsync(Player player, string token) =>
        Server.Client.PostAsync("kx_DataBase", ("kills", "1"), ("deaths", "1"), ("score", "1"), ("name", player.Login), ("typ", "1"), ("hash", AccountClient.Hash(player.Login)), ("token", token));

    [Fact]
    public async Task AResetSetsTheNewPasswordOnlyAfterTheMailedLinkWasOpenedAndWithTheSameKey()
    {
        var email = $"{Names.Unique("r")}@example.org";
        var player = await Server.NewPlayerAsync("r", email);

        // The address is sent in capitals but the mail is looked up under the registered spelling,
        // so matching must ignore case and the mail must go to the stored address.
        Assert.Equal("success", await RequestResetAsync(player.Login, email.ToUpperInvariant()));
        var mail = Server.MailTo(email);
        Assert.Contains(Key, mail);
        // The key is right, but the link has not been opened yet, so step 2 is refused.
        Assert.Equal("9", await ResetAsync(player.Login, "new-secret"));

        var link = MailLinks.Single(mail);
        var (_, page) = await Server.Client.GetAsync(link.PathAndQuery.TrimStart('/'));
        Assert.Equal("The password reset is allowed. Enter the key from the e-mail in the game.", page);

        // A key in the wrong case is refused without using up the permission, since the correct
        // key still works right after it.
        Assert.Equal("9", await ResetAsync(player.Login, "new-secret", Key.ToLowerInvariant()));
        Assert.Equal("success", await ResetAsync(player.Login, "new-secret"));
        Assert.Equal("2", await Server.Client.TrySignInAsync(player.Login, player.Password));
        await Server.Client.SignInAsync(player.Login, "new-secret");
        // The reset also ended the session opened before it.
        Assert.Equal("8", await SaveStatisticsAsync(player, player.Token));
        // A permission is good for one reset; a second password with the same key is refused.
        Assert.Equal("9", await ResetAsync(player.Login, "other-secret"));
        Assert.Contains(Server.Log.Lines, line => line.Contains("Your VORN password reset", StringComparison.Ordinal) && line.Contains(Server.Outbox, StringComparison.Ordinal));
        // The log may say that a mail was written and where, but the key and the link's query
        // would let a reader of the log complete the reset.
        Assert.DoesNotContain(Server.Log.Lines, line => line.Contains(Key, StringComparison.Ordinal) || line.Contains(link.Query, StringComparison.Ordinal));
    }

    [Fact]
    public async Task ALinkMailedForAnEarlierResetDoesNotAllowALaterOne()
    {
        var email = $"{Names.Unique("r")}@example.org";
        var player = await Server.NewPlayerAsync("r", email);
        Assert.Equal("success", await RequestResetAsync(player.Login, email, "LS-first111"));
        var firstLink = MailLinks.Single(Server.MailTo(email));
        Directory.GetFiles(Server.Outbox).ToList().ForEach(File.Delete);

        Assert.Equal("success", await RequestResetAsync(player.Login, email, "LS-second22"));
        // The second request replaced the first, so the old link leads nowhere, and the second key
        // stays locked because its own link was never opened.
        var (status, _) = await Server.Client.GetAsync(firstLink.PathAndQuery.TrimStart('/'));

        Assert.Equal(System.Net.HttpStatusCode.NotFound, status);
        Assert.Equal("9", await ResetAsync(player.Login, "new-secret", "LS-second22"));
    }

    /// <summary>
    /// OWN, NO_EMAIL and OTHER_NAME are placeholders resolved in the test, as real names are unique
    /// per run. The "none" row makes sure that an account registered without an address cannot be
    /// matched by sending that word as one.
    /// </summary>
    [Theory]
    [InlineData("OTHER_NAME", "OWN", "9")]
    [InlineData("OWN", "wrong@example.org", "9")]
    [InlineData("NO_EMAIL", "none", "9")]
    [InlineData("NO_EMAIL", "someone@example.org", "9")]
    public async Task AResetRequestAnswers9UnlessNameAndAddressBelongToOneAccount(string login, string email, string expected)
    {
        var own = $"{Names.Unique("r")}@example.org";
        var player = await Server.NewPlayerAsync("r", own);
        var noEmail = await Server.NewPlayerAsync("r");

        var reply = await RequestResetAsync(login switch { "OWN" => player.Login, "NO_EMAIL" => noEmail.Login, _ => Names.Unique("x") }, email == "OWN" ? own : email);

        Assert.Equal(expected, reply);
    }

    [Fact]
    public async Task AResetMailThatCannotBeSentAnswers6()
    {
        await using var server = await store.StartServerAsync(o =>
        {
            o.Mail.SmtpHost = "127.0.0.1";
            // The port was free a moment ago and nothing listens on it, so the connection for the
            // mail fails.
            o.Mail.SmtpPort = TestServer.ClosedPort();
        });
        var email = $"{Names.Unique("r")}@example.org";
        var player = await server.NewPlayerAsync("r", email);

        var reply = await server.Client.PostAsync("kx_ResetPassword", ("name", player.Login), ("email", email), ("key", Key), ("step", "1"));

        Assert.Equal("6", reply);
    }

    [Fact]
    public async Task APasswordChangeKeepsTheCurrentSessionAndEndsTheOthers()
    {
        var player = await Server.NewPlayerAsync();
        // Gives the same account a second session, so that two tokens are in use when the password
        // changes.
        var other = await Server.Client.RefreshAsync(player);

        Assert.Equal("success", await ChangeAsync(player.IdText, player.Password, "changed-pw", player.Token));

        Assert.Equal("2", await Server.Client.TrySignInAsync(player.Login, player.Password));
        await Server.Client.SignInAsync(player.Login, "changed-pw");
        Assert.Equal("success", await SaveStatisticsAsync(player, player.Token));
        Assert.Equal("8", await SaveStatisticsAsync(player, other.Token));
    }

    /// <summary>
    /// Each refused row differs from the successful first row in one value, so the expected code
    /// can be put down to that value alone.
    /// </summary>
    [Theory]
    [InlineData("OWN", "secret-pw", "changed-pw", "OWN", "success")]
    [InlineData("OWN", "wrong-pw", "changed-pw", "OWN", "2")]
    [InlineData("OTHER", "secret-pw", "changed-pw", "OWN", "8")]
    [InlineData("OWN", "secret-pw", "changed-pw", "NONE", "8")]
    [InlineData("OWN", "secret-pw", "changed-pw", "OTHER", "8")]
    [InlineData("OWN", "secret-pw", "1234", "OWN", "10")]
    public async Task APasswordChangeNeedsTheAccountsOwnTokenAndItsCurrentPassword(string id, string current, string replacement, string token, string expected)
    {
        var player = await Server.NewPlayerAsync();
        var other = await Server.NewPlayerAsync();

        var reply = await ChangeAsync(id == "OWN" ? player.IdText : other.IdText, current, replacement,
            token switch { "OWN" => player.Token, "OTHER" => other.Token, _ => null });

        Assert.Equal(expected, reply);
        // The old password shows whether the change took effect: it is refused with "2" after a
        // success and must still work after a refusal. A successful sign-in reply carries more
        // fields after a '|', hence the split.
        Assert.Equal(expected == "success" ? "2" : "success", (await Server.Client.TrySignInAsync(player.Login, player.Password)).Split('|')[0]);
    }
}

public sealed class PasswordTestsOnSqlite(SqliteStore store) : PasswordTests(store), IClassFixture<SqliteStore>;

public sealed class PasswordTestsOnPostgres(PostgresStore store) : PasswordTests(store), IClassFixture<PostgresStore>;
