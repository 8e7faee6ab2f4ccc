/*
 * Exercises start-up, sign-up, sign-in and mail verification through the HTTP scripts and compares
 * the short codes they answer. A test usually registers an account with unique names, signs in,
 * and splits the reply at the bars into the record and the session token. Most of it runs on the
 * server shared through the fixture; tests that need other mail or verification settings start
 * their own. The last tests look into the database to see how passwords and tokens are kept. The
 * sealed classes at the end repeat all of it on SQLite and on PostgreSQL.
 */
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>Start-up, sign-up and sign-in over HTTP, with the codes the login screen shows.</summary>
public abstract class SignInTests(StoreFixture store)
{
    /// <summary>
    /// Accounts of earlier tests remain on this shared server, which is why names are made with
    /// Names.Unique.
    /// </summary>
    private TestServer Server => store.Server;

    [Fact]
    public async Task StartUpAnswersTheCallersAddressAndTheConfiguredGameVersion()
    {
        var (status, body) = await Server.Client.GetAsync("kx_Init.php");

        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.Equal($"127.0.0.1|{TestServer.GameVersion}", body);
    }

    [Fact]
    public async Task SignInAnswersTheFifteenFieldRecordOfANewAccountAndThenASessionToken()
    {
        var login = Names.Unique("rec");
        var nick = Names.Unique("Rec");
        Assert.Equal("success", await Server.Client.RegisterAsync(login, nick, "secret-pw", "none"));

        var fields = (await Server.Client.TrySignInAsync(login, "secret-pw")).Split('|');

        // Fifteen record fields and the token, which comes last as field 15.
        Assert.Equal(16, fields.Length);
        // The form's coins (999999) and address (203.0.113.9) are not taken: balance and address are the server's.
        Assert.Equal(["success", login, nick, "0", "0", "0", "0", "0"], fields[..8]);
        Assert.True(int.Parse(fields[8]) > 0);
        // Field 10 is the starting balance of 1000, field 11 the address the request came from,
        // and field 14 the purchase line, empty for a new account.
        Assert.Equal(["", "1000", "127.0.0.1", "-1", "", ""], fields[9..15]);
        Assert.True(fields[15].Length >= 40, "the session token is long and random");
    }

    [Fact]
    public async Task EachSignInIssuesADifferentToken()
    {
        var player = await Server.NewPlayerAsync();

        var again = await Server.Client.RefreshAsync(player);

        Assert.NotEqual(player.Token, again.Token);
    }

    [Fact]
    public async Task AnAccountKeepsItsTenNewestSessions()
    {
        var first = await Server.NewPlayerAsync();
        var later = new List<Player>();
        // Creating the player already opened one session, so ten more make eleven. That is one
        // over the limit, and the oldest one drops out.
        for (var i = 0; i < 10; i++)
        {
            later.Add(await Server.Client.RefreshAsync(first));
        }

        var laterReplies = await Task.WhenAll(later.Select(CheckBanAsync));

        // The first token now has no session and gets 8. Each of the ten later ones is still
        // accepted and gets the ban check's normal answer.
        Assert.Equal("8", await CheckBanAsync(first));
        Assert.All(laterReplies, reply => Assert.Equal("no", reply));
    }

    /// <summary>
    /// Used as a probe of a token: a live session is answered with no for a player who is not
    /// banned, a dropped one with 8.
    /// </summary>
    private Task<string> CheckBanAsync(Player session) =>
        Server.Client.PostAsync("kx_BanList", ("typ", "1"), ("name", session.Login), ("token", session.Token));

    /// <summary>
    /// An address is compulsory only when verification is asked for: "none" or a missing field
    /// gives 4 with 0 and success with 1. A malformed address gives 4 either way, and a taken one
    /// gives 5 unless multiemail is 1.
    /// </summary>
    [Theory]
    // login, nick, e-mail, multiemail, emailVerification (0 asks for it), reply. TAKEN* reuse the first account's
    // values, as they are, upper-cased, with a space inside or with spaces around; MISSING sends no e-mail field.
    [InlineData("TAKEN", "new", "none", 0, 1, "3")]
    [InlineData("TAKEN_UPPER", "new", "none", 0, 1, "3")]
    [InlineData("TAKEN_SPACED", "new", "none", 0, 1, "3")]
    [InlineData("TAKEN_PADDED", "new", "none", 0, 1, "3")]
    [InlineData("new", "TAKEN", "none", 0, 1, "3")]
    [InlineData("new", "TAKEN_UPPER", "none", 0, 1, "3")]
    [InlineData("new", "TAKEN_SPACED", "none", 0, 1, "3")]
    [InlineData("new", "TAKEN_PADDED", "none", 0, 1, "3")]
    [InlineData("new", "new", "no-at-sign", 0, 0, "4")]
    [InlineData("new", "new", "no-at-sign", 0, 1, "4")]
    [InlineData("new", "new", "LONG", 0, 1, "4")]
    [InlineData("new", "new", "none", 0, 0, "4")]
    [InlineData("new", "new", "MISSING", 0, 0, "4")]
    [InlineData("new", "new", "MISSING", 0, 1, "success")]
    [InlineData("new", "new", "", 0, 1, "success")]
    [InlineData("new", "new", "TAKEN", 0, 1, "5")]
    [InlineData("new", "new", "TAKEN", 1, 1, "success")]
    [InlineData("new", "new", "none", 0, 1, "success")]
    public async Task SignUpRefusesTakenOrLookAlikeNamesAndBadOrTakenAddresses(string login, string nick, string email, int multiEmail, int verification, string expected)
    {
        // This account supplies the values that the TAKEN rows reuse.
        var first = (Login: Names.Unique("tk"), Nick: Names.Unique("Tk"), Email: $"{Names.Unique("m")}@example.org");
        Assert.Equal("success", await Server.Client.RegisterAsync(first.Login, first.Nick, "secret-pw", first.Email));

        var reply = await Server.Client.RegisterAsync(
            Variant(login, first.Login, "n"),
            Variant(nick, first.Nick, "N"),
            "secret-pw",
            email switch { "TAKEN" => first.Email, "LONG" => new string('a', 250) + "@example.org", "MISSING" => null, _ => email },
            multiEmail,
            verification);

        Assert.Equal(expected, reply);
    }

    /// <summary>
    /// Builds the name to register from the taken one. TAKEN_SPACED puts a space after the second
    /// character, so "tk12" would become "tk 12". Any other kind gives a fresh name, so that only
    /// the field under test can clash.
    /// </summary>
    private static string Variant(string kind, string taken, string prefix) => kind switch
    {
        "TAKEN" => taken,
        "TAKEN_UPPER" => taken.ToUpperInvariant(),
        "TAKEN_SPACED" => taken[..2] + " " + taken[2..],
        "TAKEN_PADDED" => "  " + taken + " ",
        _ => Names.Unique(prefix),
    };

    [Theory]
    // What is left once the surrounding spaces go is what must pass: "" is no name, "ab" is too short.
    [InlineData("     ", "new", "10")]
    [InlineData("new", "     ", "10")]
    [InlineData("  ab  ", "new", "10")]
    [InlineData("  PADDED  ", "  Padded nick ", "success")]
    public async Task SignUpChecksAndStoresTheNamesWithoutTheirSurroundingSpaces(string login, string nick, string expected)
    {
        // Attribute arguments must be constants, so the unique parts are put in here. Replace
        // respects case, and the spaces around the placeholder stay in place for the sign-up to
        // trim.
        login = login.Replace("new", Names.Unique("n")).Replace("PADDED", Names.Unique("pad"));
        nick = nick.Replace("new", Names.Unique("N")).Replace("Padded", Names.Unique("Pad"));

        var reply = await Server.Client.RegisterAsync(login, nick, "secret-pw", "none");

        Assert.Equal(expected, reply);
        var signIn = await Server.Client.TrySignInAsync(login.Trim(), "secret-pw");
        // A successful sign-in must show both names trimmed. After a refused sign-up the reply is
        // the single code 1, which shows that no account was stored.
        Assert.Equal(expected == "success" ? ["success", login.Trim(), nick.Trim()] : ["1"], signIn.Split('|').Take(3));
    }

    [Fact]
    public async Task SignUpsRacingForOneNameLeaveOneWinnerAndDoNotDisturbTheOthers()
    {
        var contested = Names.Unique("race");
        // The twelve even positions compete for one name, and the twelve odd ones register a name
        // of their own.
        var racers = Enumerable.Range(0, 24).Select(i => i % 2 == 0 ? contested : Names.Unique("solo")).ToArray();

        var replies = await Task.WhenAll(racers.Select(login => Task.Run(() => Server.Client.RegisterAsync(login, Names.Unique("N"), "secret-pw", "none"))));

        // Task.WhenAll returns the results in the order of its tasks, so reply i belongs to racer
        // i.
        var contestedReplies = replies.Where((_, i) => racers[i] == contested).ToList();
        Assert.Equal(1, contestedReplies.Count(r => r == "success"));
        Assert.All(contestedReplies.Where(r => r != "success"), r => Assert.Equal("3", r));
        Assert.All(replies.Where((_, i) => racers[i] != contested), r => Assert.Equal("success", r));
        // Thirteen distinct names remain, and each must be able to sign in, so the winner's
        // account is complete despite the eleven refusals.
        foreach (var login in racers.Distinct())
        {
            await Server.Client.SignInAsync(login, "secret-pw");
        }
    }

    /// <summary>
    /// An unknown name and a wrong password get different codes. The last row shows that a
    /// password's case counts, unlike that of a login name.
    /// </summary>
    [Theory]
    [InlineData("UNKNOWN", "secret-pw", "1")]
    [InlineData("KNOWN", "wrong-pw", "2")]
    [InlineData("KNOWN", "Secret-pw", "2")]
    public async Task SignInAnswers1ForAnUnknownNameAnd2ForAWrongPassword(string login, string password, string expected)
    {
        var player = await Server.NewPlayerAsync();

        var reply = await Server.Client.TrySignInAsync(login == "KNOWN" ? player.Login : Names.Unique("x"), password);

        Assert.Equal(expected, reply);
    }

    [Fact]
    public async Task LoginNamesAreMatchedWithoutRegardToCase()
    {
        var player = await Server.NewPlayerAsync();

        var again = await Server.Client.SignInAsync(player.Login.ToUpperInvariant(), player.Password);

        // The same id shows that the upper-cased name reached the existing account.
        Assert.Equal(player.Id, again.Id);
    }

    [Fact]
    public async Task AnAccountThatAskedForVerificationAnswers7UntilTheMailedLinkIsOpened()
    {
        var login = Names.Unique("ver");
        var email = $"{login}@example.org";
        // Here 0 asks for verification. The sign-up succeeds at once, but the right password
        // answers 7 until the link is opened.
        Assert.Equal("success", await Server.Client.RegisterAsync(login, Names.Unique("Ver"), "secret-pw", email, emailVerification: 0));
        Assert.Equal("7", await Server.Client.TrySignInAsync(login, "secret-pw"));

        var link = MailLinks.Single(Server.MailTo(email));
        // The client takes paths relative to its server, as with kx_Init.php, so the leading slash
        // goes.
        var (_, page) = await Server.Client.GetAsync(link.PathAndQuery.TrimStart('/'));

        Assert.Equal("Your e-mail address is verified. You can sign in now.", page);
        await Server.Client.SignInAsync(login, "secret-pw");
        // The query is what confirms the address, so it must not be readable in the log.
        Assert.DoesNotContain(Server.Log.Lines, line => line.Contains(link.Query, StringComparison.Ordinal));
        // The link works once; opening it a second time finds nothing.
        var (status, _) = await Server.Client.GetAsync(link.PathAndQuery.TrimStart('/'));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, status);
    }

    [Fact]
    public async Task MailedLinksStartWithThePublicAddressWhenOneIsSet()
    {
        await using var server = await store.StartServerAsync(o => o.PublicUrl = "https://accounts.example.org/vorn");
        var login = Names.Unique("pub");
        var email = $"{login}@example.org";

        Assert.Equal("success", await server.Client.RegisterAsync(login, Names.Unique("Pub"), "secret-pw", email, emailVerification: 0));

        var link = MailLinks.Single(server.MailTo(email));
        // GetLeftPart drops the query, which leaves the path: the /vorn part of the public address
        // must stay in front of confirm.
        Assert.Equal("https://accounts.example.org/vorn/confirm", link.GetLeftPart(UriPartial.Path));
        // The public address does not lead to the test server, so only the query is taken from the
        // link and sent to the server's own confirm path.
        var (_, page) = await server.Client.GetAsync("confirm" + link.Query);
        Assert.Equal("Your e-mail address is verified. You can sign in now.", page);
    }

    [Fact]
    public async Task TheServerSettingRequiresVerificationEvenWhenTheFormDoesNotAskForIt()
    {
        await using var server = await store.StartServerAsync(o => o.RequireEmailVerification = true);
        var login = Names.Unique("req");

        Assert.Equal("4", await server.Client.RegisterAsync(login, Names.Unique("Req"), "secret-pw", "none"));
        // The form leaves verification unasked in both sign-ups, yet the first needs an address.
        // Its refusal keeps the name free, since the second registers the same login.
        Assert.Equal("success", await server.Client.RegisterAsync(login, Names.Unique("Req"), "secret-pw", $"{login}@example.org"));
        Assert.Equal("7", await server.Client.TrySignInAsync(login, "secret-pw"));
    }

    [Fact]
    public async Task AMailThatCannotBeSentAnswers6AndLeavesNoAccountBehind()
    {
        await using var server = await store.StartServerAsync(o =>
        {
            o.Mail.SmtpHost = "127.0.0.1";
            // The connection to this port fails, so the verification mail cannot be handed over.
            o.Mail.SmtpPort = TestServer.ClosedPort();
        });
        var login = Names.Unique("smtp");

        Assert.Equal("6", await server.Client.RegisterAsync(login, Names.Unique("Smtp"), "secret-pw", $"{login}@example.org", emailVerification: 0));
        // The code 1 means that the name is unknown, not merely unverified, so a failed mail does
        // not leave the name taken.
        Assert.Equal("1", await server.Client.TrySignInAsync(login, "secret-pw"));
    }

    /// <summary>
    /// Replies separate their fields with a bar and the rows of a list with line feeds, so a name
    /// holding either would shift what the reader splits. The second argument only explains a
    /// failure.
    /// </summary>
    [Theory]
    [InlineData("ab", "2 characters")]
    [InlineData("has|pipe", "separator")]
    [InlineData("semi;colon", "punctuation")]
    [InlineData("ünïcode", "non-ASCII")]
    [InlineData("line\nfeed", "line feed")]
    public async Task SignUpRefusesLoginNamesTheReplyLayoutsCannotCarryWith10(string login, string why)
    {
        var reply = await Server.Client.RegisterAsync(login, Names.Unique("N"), "secret-pw", "none");

        Assert.True(reply == "10", $"{why}: {reply}");
    }

    [Fact]
    public async Task SignUpRefusesAPasswordShorterThanTheMinimum()
    {
        // Four characters are refused and five are accepted, so the minimum is five.
        Assert.Equal("10", await Server.Client.RegisterAsync(Names.Unique("pw"), Names.Unique("Pw"), "1234", "none"));
        Assert.Equal("success", await Server.Client.RegisterAsync(Names.Unique("pw"), Names.Unique("Pw"), "12345", "none"));
    }

    [Fact]
    public async Task PasswordsAreStoredAsSaltedPbkdf2HashesNeverInClear()
    {
        var first = await Server.NewPlayerAsync();
        var second = await Server.NewPlayerAsync();

        var hashes = await StoredValues.PasswordHashesAsync(Server.Options.Database, first.Id, second.Id);

        // The stored text starts with the algorithm and the iteration count, each closed by a
        // dollar sign. The count must be the one the test server is set to.
        Assert.All(hashes, h => Assert.StartsWith($"pbkdf2-sha256${TestServer.FastIterations}$", h));
        Assert.DoesNotContain(hashes, h => h.Contains(first.Password, StringComparison.Ordinal));
        Assert.NotEqual(hashes[0], hashes[1]);
    }

    [Fact]
    public async Task SessionTokensAreStoredOnlyAsDigests()
    {
        var player = await Server.NewPlayerAsync();
        // The stored form is the SHA-256 of the token's UTF-8 bytes in lower-case hex. Another
        // digest or upper-case letters would make the second count 0.
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(player.Token)));

        // Both counts are needed: none for the clear token shows it is not stored, and one for the
        // digest shows that the lookup itself works.
        Assert.Equal(0, await StoredValues.CountAsync(Server.Options.Database, "sessions", "token_hash", player.Token));
        Assert.Equal(1, await StoredValues.CountAsync(Server.Options.Database, "sessions", "token_hash", digest));
    }
}

public sealed class SignInTestsOnSqlite(SqliteStore store) : SignInTests(store), IClassFixture<SqliteStore>;

public sealed class SignInTestsOnPostgres(PostgresStore store) : SignInTests(store), IClassFixture<PostgresStore>;
