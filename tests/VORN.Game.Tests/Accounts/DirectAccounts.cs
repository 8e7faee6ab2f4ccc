/*
 * Sends the account server the same kinds of forms the game sends, so a test can create accounts,
 * statistics and tickets without playing through the screens. Almost everything goes through Post,
 * which blocks until the reply is there and fails the test if the request did. Calls that need a
 * signed-in account fetch a new token through SessionToken first, so the account must already
 * exist. Promote is the exception: it works on the server's folder instead of sending a request.
 */
using System.Globalization;
using VORN.Accounts.Domain;
using VORN.Accounts.Hosting;
using VORN.Engine.Web;
using VORN.Game.Accounts;

namespace VORN.Game.Tests.Accounts;

/// <summary>Requests straight to the account server, outside the game, to set up what a test's players find there.</summary>
public static class DirectAccounts
{
    /// <summary>
    /// Waits at most 30 seconds, then checks success before reading the text. The reply is trimmed
    /// so that callers can compare it with "success" whatever line end follows it.
    /// </summary>
    public static string Post(kx_LoginProDataBase settings, URLType script, Dictionary<string, string> form)
    {
        FormRequest request = AccountRequest.Post(settings, script, form);
        Assert.True(request.Wait(TimeSpan.FromSeconds(30)), $"the {script} request did not end");
        Assert.True(request.Succeeded, $"the {script} request failed: {request.Error}");
        return request.Text.Trim();
    }

    /// <summary>
    /// The password fills both the password and the repeat field, and the address stays empty.
    /// </summary>
    public static void SignUp(kx_LoginProDataBase settings, string user, string nick, string pass) =>
        Assert.Equal("success", Post(settings, URLType.Register, LoginRequests.SignUp(settings, new SignUpEntry(user, nick, pass, pass, ""), 0, "")));

    /// <summary>The session token of a fresh sign-in.</summary>
    public static string SessionToken(kx_LoginProDataBase settings, string user, string pass)
    {
        string body = Post(settings, URLType.Login, LoginRequests.SignIn(user, pass));
        // A reply that cannot be read fails the assertion. One that is read but brings no token
        // ends in an exception with the server's error text.
        Assert.NotNull(SignInReply.Read(body, out string? token, out string? error));
        return token ?? throw new InvalidOperationException(error);
    }

    /// <summary>Sets an account's totals as a finished match would.</summary>
    public static void SetStatistics(kx_LoginProDataBase settings, string user, string pass, int kills, int deaths, int score)
    {
        string token = SessionToken(settings, user, pass);
        // The hash is made from the same value that goes into the name field, so the two must be
        // changed together. The ticket methods below follow the same rule, with the nick name or
        // "dev".
        Assert.Equal("success", Post(settings, URLType.DataBase, new Dictionary<string, string>
        {
            ["kills"] = Decimal(kills), ["deaths"] = Decimal(deaths), ["score"] = Decimal(score),
            ["name"] = user, ["typ"] = "1", ["hash"] = settings.RequestHash(user), [AccountRequest.TokenField] = token,
        }));
    }

    /// <summary>A support ticket of the account with that nick name.</summary>
    public static void SendTicket(kx_LoginProDataBase settings, string user, string nick, string pass, string title, string message) =>
        Assert.Equal("success", Post(settings, URLType.Support, new Dictionary<string, string>
        {
            ["hash"] = settings.RequestHash(nick), ["name"] = nick, ["title"] = title, ["content"] = message, ["type"] = "1",
            [AccountRequest.TokenField] = SessionToken(settings, user, pass),
        }));

    /// <summary>The open tickets as a staff account lists them.</summary>
    public static List<Ticket> Tickets(kx_LoginProDataBase settings, string staffUser, string staffPass) =>
        Ticket.ReadList(Post(settings, URLType.Support, new Dictionary<string, string>
        {
            ["hash"] = settings.RequestHash("dev"), ["name"] = "dev", ["type"] = "3",
            [AccountRequest.TokenField] = SessionToken(settings, staffUser, staffPass),
        }));

    /// <summary>
    /// The support script picks its action by type: 1 sends a ticket, 3 lists them and 4 answers
    /// one. Name and hash say "dev" here, while the token belongs to the staff account. The ticket
    /// number is the ID that Tickets returns.
    /// </summary>
    public static void Answer(kx_LoginProDataBase settings, string staffUser, string staffPass, int ticket, string reply) =>
        Assert.Equal("success", Post(settings, URLType.Support, new Dictionary<string, string>
        {
            ["hash"] = settings.RequestHash("dev"), ["name"] = "dev", ["id"] = Decimal(ticket), ["reply"] = reply, ["type"] = "4",
            [AccountRequest.TokenField] = SessionToken(settings, staffUser, staffPass),
        }));

    /// <summary>Makes an account staff the way an operator does.</summary>
    public static void Promote(string serverFolder, kx_LoginProDataBase settings, string user, AccountStatus status)
    {
        // The folder and key must be those the running server was started with, or the promotion
        // would land in other data.
        AccountServerOptions options = AccountServerOptions.ForEmbedding(serverFolder, settings.SecretKey, "");
        // The password callback returns null, and the assertion accepts only Promoted, so the
        // account has to be signed up beforehand.
        var outcome = StaffAccounts.CreateOrPromoteAsync(options, user, status, () => null, CancellationToken.None).GetAwaiter().GetResult();
        Assert.Equal(StaffAccounts.Outcome.Promoted, outcome);
    }

    /// <summary>
    /// Written with the invariant culture so that the machine's regional settings cannot change the
    /// text sent.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
