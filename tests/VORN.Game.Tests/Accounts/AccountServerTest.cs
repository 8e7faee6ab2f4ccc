using VORN.Accounts.Domain;
using VORN.Accounts.Hosting;
using VORN.Engine.Core;
using VORN.Engine.UI;
using VORN.Engine.Web;
using VORN.Game.Accounts;
using VORN.Game.Progression;
using VORN.Game.Services;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Protocol;
using VORN.Tests.Support;

namespace VORN.Game.Tests.Accounts;

/// <summary>
/// Game tests against the real account server, started in the test process the way the client embeds it (SQLite file
/// in a private folder), with a login screen whose texts can be read.
/// </summary>
public abstract class AccountServerTest : GameTest
{
    protected readonly string ServerFolder = Path.Combine(Path.GetTempPath(), "vorn-accounts-test-" + Guid.NewGuid().ToString("N"));
    protected readonly kx_LoginProDataBase Settings = new() { RequiredEmailVerification = false, SecretKey = "test-request-key" };
    protected readonly EmbeddedAccountServer Server;

    /// <summary>The key the server signs network tickets with, for room servers that check them.</summary>
    protected static readonly string TicketKey = NetworkTickets.NewKey();

    protected AccountServerTest(int ticketLifetimeMinutes = 240, Action<AccountServerOptions>? adjust = null)
    {
        kx_GameData.Unload();
        Server = EmbeddedAccountServer.StartIfUnconfigured(Settings, ServerFolder, kx_GameData.Instance!.GameVersion, options =>
        {
            options.PasswordIterations = 1_000;
            options.TicketKey = TicketKey;
            options.TicketLifetimeMinutes = ticketLifetimeMinutes;
            adjust?.Invoke(options);
        }) ?? throw new InvalidOperationException("the account server did not start");
        kx_LoginProDataBase.Use(Settings);
    }

    /// <summary>A login screen with a status line, a ban check and an account holder made on demand.</summary>
    protected kx_LoginPro LoginScreen(out Text log)
    {
        using var scope = new ConstructionScope();
        var root = new SceneObject("Login");
        log = root.AddComponent<Text>();
        kx_LoginPro login = root.AddComponent<kx_LoginPro>();
        login.LogText = log;
        login.DataBasePrefab = () => kx_DataBase.Create(Settings);
        root.AddComponent<kx_BanSystem>().Login = login;
        return login;
    }

    /// <summary>Steps frames until the condition holds; fails after a real-time limit.</summary>
    protected void FramesUntil(Func<bool> condition, string what, float seconds = 0.02f) =>
        Poll.Until(condition, what, () => Frames(1, seconds), timeoutMs: 20_000);

    protected kx_LoginPro SignedUpAndIn(string user, string nick, string pass, out Text log)
    {
        kx_LoginPro login = LoginScreen(out log);
        FramesUntil(() => login.HasStartedUp, "the start-up request");
        login.SinUp(user, nick, pass, "");
        FramesUntil(() => !login.isRequesting, "the sign-up");
        Assert.Equal("Registered successfully!", log.Content);
        login.Login(user, pass);
        FramesUntil(() => login.isLogin, "the sign-in");
        FramesUntil(() => !login.isRequesting, "the end of the sign-in");
        return login;
    }

    /// <summary>What the server holds now: a fresh sign-in outside the game.</summary>
    protected LoginUserInfo ServerRecord(string user, string pass)
    {
        FormRequest request = AccountRequest.Post(Settings, URLType.Login, LoginRequests.SignIn(user, pass));
        Assert.True(request.Wait(TimeSpan.FromSeconds(20)), "the sign-in request did not end");
        return SignInReply.Read(request.Text, out _, out string? error) ?? throw new InvalidOperationException(error + ": " + request.Text);
    }

    /// <summary>An account made straight through the server, outside the game.</summary>
    protected void SignUpDirect(string user, string nick, string pass) => DirectAccounts.SignUp(Settings, user, nick, pass);

    /// <summary>The session token of a fresh sign-in outside the game.</summary>
    protected string SessionToken(string user, string pass) => DirectAccounts.SessionToken(Settings, user, pass);

    /// <summary>Makes an account staff the way an operator does.</summary>
    protected void Promote(string user, AccountStatus status) => DirectAccounts.Promote(ServerFolder, Settings, user, status);

    public override void Dispose()
    {
        Server.Stop();
        kx_LoginProDataBase.Use(null);
        kx_GameData.Unload();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(ServerFolder)) Directory.Delete(ServerFolder, recursive: true);
        base.Dispose();
    }
}
