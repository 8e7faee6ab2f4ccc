/*
 * Posts hostile or excessive input to the account scripts and checks the short text replies,
 * running every test against both SQLite and PostgreSQL through the two classes at the end.
 * Replies are codes: 10 for a refused or oversized value, 11 for a throttled request, 12 for a bad
 * hash, and 1 and 2 for a sign-in with an unknown name or a wrong password. Most tests share the
 * fixture's server and keep apart by making new players and unique names. Tests that count
 * failures or sign-ups start a server of their own with the limit they need.
 */
using System.Net;
using VORN.Accounts.Domain;
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>Hostile input: free text is stored as given and cannot split a reply; names are refused when their
/// characters could; sign-in guessing is throttled; the request key is checked.</summary>
public abstract class AbuseTests(StoreFixture store)
{
    /// <summary>
    /// Shared by the tests of a class, so its tickets, bans and failure counts carry over from one
    /// test to the next.
    /// </summary>
    private TestServer Server => store.Server;

    public static TheoryData<string> HostileTexts => new()
    {
        "quote\" and 'single'",
        "semi;colon; DROP TABLE accounts;--",
        "Robert'); DROP TABLE tickets;--",
        "pipe|in|the|middle",
        "line\nfeed\r\nand carriage return",
        "ünïcødé ✓ 日本語 🎮",
        "%7C and %0A stay literal",
        "|",
        "\n",
    };

    /// <summary>"a=1&b=2" as form fields.</summary>
    private static (string Name, string Value)[] Fields(string form) =>
        [.. form.Split('&').Select(pair => (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]))];

    /// <summary>What a value looks like in a reply of the given layout.</summary>
    private static string InRecord(string value) => value.Replace('|', '¦');

    /// <summary>
    /// For replies with one record per line, where a line break would start a new row. Each
    /// character is replaced singly: "a\r\nb|c" becomes "a", two spaces, "b¦c".
    /// </summary>
    private static string InRows(string value) => InRecord(value).Replace('\r', ' ').Replace('\n', ' ');

    /// <summary>
    /// Reads the same ticket back in both layouts: the player's single record, where line breaks
    /// survive, and the staff list, where they must not.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileTexts))]
    public async Task TicketTextIsKeptAndNeverAddsAFieldOrARow(string text)
    {
        var player = await Server.NewPlayerAsync();
        var staff = await Server.NewStaffAsync();
        Assert.Equal("success", await Server.Client.PostAsync("kx_Support", ("name", player.Nick), ("title", "T " + text), ("content", text + " message"), ("type", "1"), ("token", player.Token)));

        var own = (await Server.Client.PostAsync("kx_Support", ("name", player.Nick), ("type", "2"), ("token", player.Token))).Split('|');
        // Splitting on line breaks means a break left in any stored text shows up as an extra,
        // short line.
        var list = (await Server.Client.PostAsync("kx_Support", ("name", "dev"), ("type", "3"), ("token", staff.Token))).Split('\n');

        Assert.Equal(4, own.Length);
        Assert.Equal(InRecord(text + " message"), own[1]);
        // Checks every line, not only this ticket's, because a split row would leave pieces that
        // the lookup below does not match.
        Assert.All(list, line => Assert.Equal(5, line.Split('|').Length));
        // The last field of the player's record also appears in the staff row, so it finds this
        // ticket among those left by other cases.
        var row = list.Select(line => line.Split('|')).Single(fields => fields[3] == own[3]);
        Assert.Equal(["T " + InRows(text), InRows(text + " message"), "", own[3], player.Nick], row);
    }

    /// <summary>
    /// The ban list has only the row layout, so the reason is expected with both pipes and line
    /// breaks replaced.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileTexts))]
    public async Task ABanReasonIsKeptAndNeverAddsAFieldOrARow(string text)
    {
        var staff = await Server.NewStaffAsync();
        var player = await Server.NewPlayerAsync();
        Assert.Equal("success", await Server.Client.PostAsync("kx_Ban", ("name", player.Login), ("reason", "why " + text), ("type", "1"), ("token", staff.Token)));

        var rows = (await Server.Client.PostAsync("kx_BanList", ("typ", "0"))).Split('\n');

        // The first line is a heading with no fields, so the field count applies from the second
        // line on.
        Assert.Equal("result", rows[0]);
        Assert.All(rows[1..], row => Assert.Equal(4, row.Split('|').Length));
        Assert.Contains($"{player.Login}|why {InRows(text)}|127.0.0.1|{staff.Nick}", rows);
    }

    /// <summary>
    /// Each pair names the field under test and its bad value. The email case carries a line break
    /// followed by what would read as another mail header.
    /// </summary>
    public static TheoryData<string, string> RefusedNames => new()
    {
        { "nick", "pipe|nick" },
        { "nick", "slash/nick" },
        { "nick", "comma,nick" },
        { "nick", "dash-nick" },
        { "nick", "line\nnick" },
        { "nick", "ünïcødé" },
        { "nick", "quote\"nick" },
        { "nick", "semi;nick" },
        { "login", "' OR '1'='1' --" },
        { "email", "a@b.org\nBcc: x@y.org" },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public async Task SignUpRefusesNamesThatCouldSplitAReplyOrASubList(string field, string value)
    {
        // Only the field under test gets the bad value; the others are new and acceptable, so
        // neither a name already taken nor a second bad field can cause the refusal.
        var login = field == "login" ? value : Names.Unique("n");
        var nick = field == "nick" ? value : Names.Unique("N");

        var reply = await Server.Client.RegisterAsync(login, nick, "secret-pw", field == "email" ? value : "none", emailVerification: field == "email" ? 0 : 1);

        // A bad email has its own reply, 4, while a bad login or nick gets 10.
        Assert.Equal(field == "email" ? "4" : "10", reply);
        // Reply 1 means that the login is unknown, which shows that the refused sign-up left no
        // account behind.
        Assert.Equal("1", await Server.Client.TrySignInAsync(login, "secret-pw"));
    }

    /// <summary>
    /// Covers writes made after sign-up: nicks, friend lists, and clan names and descriptions. {id}
    /// becomes the new player's id.
    /// </summary>
    [Theory]
    [InlineData("kx_DataBase", "typ=4&nick=pipe|nick")]
    [InlineData("kx_DataBase", "typ=5&flist=Bob/pipe|name")]
    [InlineData("kx_DataBase", "typ=5&flist=Bob/line\nfeed")]
    [InlineData("kx_Clan", "type=3&clanID=pipe|clan&desc=Fine.&settings=1,1,&userID={id}")]
    [InlineData("kx_Clan", "type=3&clanID=Fine clan&desc=line\nfeed&settings=1,1,&userID={id}")]
    public async Task LaterWritesRefuseNamesThatCouldSplitAReplyOrASubList(string script, string form)
    {
        var player = await Server.NewPlayerAsync();
        var fields = Fields(form.Replace("{id}", player.IdText));

        // The player's own login and token go with the form, so the bad value is what remains to
        // be refused.
        var reply = await Server.Client.PostAsync(script, [.. fields, ("name", player.Login), ("token", player.Token)]);

        Assert.Equal("10", reply);
        // Reads the record again and compares its first 15 fields with those from before, so a
        // write that answered 10 but still changed one of them would fail.
        Assert.Equal(player.Record[..15], (await Server.Client.RefreshAsync(player)).Record[..15]);
    }

    /// <summary>
    /// Without a matching hash these requests could stop at the hash check with 12 and say nothing
    /// about the limits.
    /// </summary>
    [Theory]
    // script, form ("{long}" is a value over its field's limit), the values the hash is made over
    [InlineData("kx_Register", "name={long}&nick=Long&password=secret-pw&email=none", "{long}secret-pw")]
    [InlineData("kx_Register", "name=longpw&nick=Long&password={long}&email=none", "longpw{long}")]
    [InlineData("kx_ResetPassword", "name=someone&email={long}@example.org&key=LS-12345678&step=1", "{long}@example.org")]
    [InlineData("kx_Ban", "name={long}&reason=why&type=1&token={staff}", "{long}")]
    public async Task AValueOverItsLimitAnswers10EvenWhenTheHashIsMadeOverIt(string script, string form, string hashed)
    {
        var staff = await Server.NewStaffAsync();
        // One length serves all the cases, so it must stay above the limits for names and emails
        // as well as the one for passwords.
        var tooLong = new string('x', InputRules.MaxPasswordLength + 1);
        string Fill(string text) => text.Replace("{long}", tooLong).Replace("{staff}", staff.Token);

        // The form and the hashed text are filled in the same way, so the hash matches the long
        // value actually sent. In the second case it covers "longpw" followed by the long
        // password.
        var reply = await Server.Client.PostAsync(script, [.. Fields(Fill(form)), ("hash", AccountClient.Hash(Fill(hashed)))]);

        Assert.Equal("10", reply);
    }

    /// <summary>
    /// The player is new, so "none" from the second request proves that the refused ticket was not
    /// stored.
    /// </summary>
    [Fact]
    public async Task TextLongerThanItsLimitAnswers10()
    {
        var player = await Server.NewPlayerAsync();

        var reply = await Server.Client.PostAsync("kx_Support", ("name", player.Nick), ("title", "Long"), ("content", new string('x', InputRules.MaxMessageLength + 1)), ("type", "1"), ("token", player.Token));

        Assert.Equal("10", reply);
        Assert.Equal("none", await Server.Client.PostAsync("kx_Support", ("name", player.Nick), ("type", "2"), ("token", player.Token)));
    }

    /// <summary>
    /// Five wrong passwords use up the name's allowance, so the sixth try gets 11 although its
    /// password is right.
    /// </summary>
    [Fact]
    public async Task TheSixthWrongPasswordInAMinuteIsRefusedWithoutCheckingEvenWhenRight()
    {
        // An address limit of 20 is well above the failures made here, which leaves the limit per
        // name as the one that answers.
        await using var server = await store.StartServerAsync(o => o.SignInFailuresPerAddress = 20);
        var player = await server.NewPlayerAsync();
        var bystander = await server.NewPlayerAsync();

        var guesses = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            guesses.Add(await server.Client.TrySignInAsync(player.Login, $"guess-{i}"));
        }

        Assert.All(guesses, reply => Assert.Equal("2", reply));
        Assert.Equal("11", await server.Client.TrySignInAsync(player.Login, player.Password));
        // The same login in capitals is refused too, so a change of case does not give a fresh
        // allowance.
        Assert.Equal("11", await server.Client.TrySignInAsync(player.Login.ToUpperInvariant(), player.Password));
        // Another account still signs in from the same address, so the refusal belongs to the
        // name.
        await server.Client.SignInAsync(bystander.Login, bystander.Password);
    }

    /// <summary>
    /// Trips both limits several times over and expects one log line for each, not one for each
    /// refusal.
    /// </summary>
    [Fact]
    public async Task ThrottledSignInsAreLoggedOncePerNameAndAddressAndNeverWithAPassword()
    {
        await using var server = await store.StartServerAsync(o => o.SignInFailuresPerAddress = 20);
        var player = await server.NewPlayerAsync();
        // A second address keeps its own count of failures, apart from the guesses that
        // server.Client makes at the player's name.
        using var guesser = server.ClientFrom(IPAddress.Parse("127.0.0.5"));
        var sent = new List<string>();
        async Task<string> GuessAsync(AccountClient client, string login, string password)
        {
            // Every password tried is kept, so that the log can be searched for all of them at the
            // end.
            sent.Add(password);
            return await client.TrySignInAsync(login, password);
        }

        for (var i = 0; i < 8; i++)
        {
            // Eight guesses at one name: the first five are checked and answer 2, the last three
            // answer 11.
            Assert.Equal(i < 5 ? "2" : "11", await GuessAsync(server.Client, player.Login, $"guess-{i}"));
        }
        for (var i = 0; i < 23; i++)
        {
            // A new name each time keeps the limit per name out of play: 20 unknown names answer
            // 1, then the address limit refuses the last three.
            Assert.Equal(i < 20 ? "1" : "11", await GuessAsync(guesser, Names.Unique("g"), $"guess-{i}"));
        }

        var throttled = server.Log.Lines.Where(line => line.Contains("refused unchecked")).ToList();
        // Six refusals in all, three by name and three by address, must leave just two lines.
        Assert.Equal(2, throttled.Count);
        Assert.Single(throttled, line => line.Contains($"'{player.Login}'") && line.Contains("for the name"));
        Assert.Single(throttled, line => line.Contains("127.0.0.5") && line.Contains("from the address"));
        // The player's real password is added to the search because it is not among the guesses.
        // Append makes a new sequence and leaves the list as it is.
        Assert.DoesNotContain(server.Log.Lines, line => sent.Append(player.Password).Any(password => line.Contains(password)));
    }

    /// <summary>
    /// Each guess uses a new name, so no single name reaches its limit of five and only the
    /// address's count grows.
    /// </summary>
    [Fact]
    public async Task AnAddressThatGuessedTwentyTimesIsRefusedWhileOtherAddressesSignIn()
    {
        await using var server = await store.StartServerAsync(o => o.SignInFailuresPerAddress = 20);
        var player = await server.NewPlayerAsync();
        using var guesser = server.ClientFrom(IPAddress.Parse("127.0.0.3"));

        for (var i = 0; i < 20; i++)
        {
            Assert.Equal("1", await guesser.TrySignInAsync(Names.Unique("guess"), "secret-pw"));
        }

        // The right password for a real account is refused from the guessing address, and the next
        // line signs in to that account from another one.
        Assert.Equal("11", await guesser.TrySignInAsync(player.Login, player.Password));
        await server.Client.SignInAsync(player.Login, player.Password);
    }

    /// <summary>
    /// With a limit of 3, five sign-ups give three successes and two refusals, and the two refusals
    /// share one log line.
    /// </summary>
    [Fact]
    public async Task AnAddressMakesOnlySoManyAccountsAnHourAndTheRefusalsAreLoggedOnce()
    {
        await using var server = await store.StartServerAsync(o => o.SignUpsPerAddressPerHour = 3);
        using var elsewhere = server.ClientFrom(IPAddress.Parse("127.0.0.4"));

        var replies = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            replies.Add(await server.Client.RegisterAsync(Names.Unique("u"), Names.Unique("U"), "secret-pw", "none"));
        }

        Assert.Equal(["success", "success", "success", "11", "11"], replies);
        Assert.Single(server.Log.Lines, line => line.Contains("Sign-up refused from 127.0.0.1"));
        Assert.Equal("success", await elsewhere.RegisterAsync(Names.Unique("u"), Names.Unique("U"), "secret-pw", "none"));
    }

    /// <summary>
    /// Each case lists which values its script's hash covers, in order; a script that changes them
    /// needs its case changed too.
    /// </summary>
    [Theory]
    // script, form, the values the hash is made over ("{login}" a new login name)
    [InlineData("kx_Register", "name={login}&nick={login}N&password=secret-pw&email=none&multiemail=0&emailVerification=1", "{login}secret-pw")]
    [InlineData("kx_ResetPassword", "name={login}&email=a@example.org&key=LS-12345678&step=1", "a@example.org")]
    [InlineData("kx_ResetPassword", "name={login}&password=secret-pw&key=LS-12345678&step=2", "{login}")]
    [InlineData("kx_ChangePassword", "id=1&password=secret-pw&newpassword=other-pw", "1")]
    [InlineData("kx_DataBase", "name={login}&kills=1&deaths=1&score=1&typ=1", "{login}")]
    [InlineData("kx_Ban", "name={login}&reason=why&type=1", "{login}")]
    [InlineData("kx_Support", "name={login}&type=2", "{login}")]
    [InlineData("kx_Clan", "type=0", "")]
    [InlineData("kx_Shop", "id=1&name={login}&coins=1&line=0,1-", "{login}")]
    [InlineData("kx_NetworkTicket", "name={login}", "{login}")]
    public async Task AHashThatIsMissingOrMadeWithAnotherKeyAnswers12OnEveryScriptThatTakesOne(string script, string form, string hashed)
    {
        var login = Names.Unique("k");
        var fields = Fields(form.Replace("{login}", login));
        // The hash may cover the login, so the same name must go into both the form and the hashed
        // text.
        hashed = hashed.Replace("{login}", login);

        var missing = await Server.Client.PostWithoutHashAsync(script, fields);
        // Extra text after the hashed values yields a well-formed hash that does not match the
        // request.
        var otherKey = await Server.Client.PostAsync(script, [.. fields, ("hash", AccountClient.Hash(hashed + "other-key"))]);
        var right = await Server.Client.PostAsync(script, [.. fields, ("hash", AccountClient.Hash(hashed))]);

        Assert.Equal(("12", "12"), (missing, otherKey));
        // The forms carry no token and may name no real account, so a right hash need not lead to
        // success, only past the hash check.
        Assert.NotEqual("12", right);
    }

    /// <summary>
    /// The four bodies are an oversized form, a name with an encoded NUL, a multipart type whose
    /// body has no boundary, and a multipart body cut off before its closing boundary.
    /// </summary>
    [Theory]
    [InlineData("application/x-www-form-urlencoded", "name=LONG&password=secret-pw")]
    [InlineData("application/x-www-form-urlencoded", "name=nul%00byte&password=secret-pw")]
    [InlineData("multipart/form-data; boundary=none", "name=not-multipart")]
    [InlineData("multipart/form-data; boundary=cut", "--cut\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\ntruncated")]
    public async Task ABodyThatIsTooLargeOrNotAReadableFormAnswers10AndTheServerCarriesOn(string contentType, string body)
    {
        // LONG grows to 102,400 characters in the first case; the other bodies do not contain it
        // and go out unchanged.
        var content = new StringContent(body.Replace("LONG", new string('x', 100 * 1024)));
        // StringContent labels its body text/plain, so the type under test has to replace that.
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);

        var reply = await Server.Client.SendAsync("kx_Login", content);

        // The refusal is carried in the body as 10 while the HTTP status stays 200.
        Assert.Equal((HttpStatusCode.OK, "10"), reply);
        // An ordinary request afterwards shows that the bad body did not stop the server.
        Assert.Equal(HttpStatusCode.OK, (await Server.Client.GetAsync("kx_Init.php")).Status);
    }

    /// <summary>
    /// An unknown script gives 404, while a known form script asked for by GET gives 405, so a name
    /// and password in a query string are not taken as a sign-in.
    /// </summary>
    [Fact]
    public async Task UnknownScriptsAndGETRequestsToFormScriptsAreNotServed()
    {
        var (missing, _) = await Server.Client.GetAsync("kx_DatabaseCreator.php");
        var (get, _) = await Server.Client.GetAsync("kx_Login.php?name=x&password=y");

        Assert.Equal((HttpStatusCode.NotFound, HttpStatusCode.MethodNotAllowed), (missing, get));
    }
}

/// <summary>
/// The base class is abstract, so xUnit runs its tests only through these subclasses. The class
/// fixture creates one store for each subclass and shares it among that subclass's tests.
/// </summary>
public sealed class AbuseTestsOnSqlite(SqliteStore store) : AbuseTests(store), IClassFixture<SqliteStore>;

public sealed class AbuseTestsOnPostgres(PostgresStore store) : AbuseTests(store), IClassFixture<PostgresStore>;
