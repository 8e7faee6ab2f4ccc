/*
 * Covers how start options shape a running server and which ones stop it from starting. Tests of
 * working settings start a server, mostly through TestServer with a callback that changes its
 * options, and judge it by its HTTP replies, log or files. Tests of unusable settings call
 * AccountServer.StartAsync directly and check that the ArgumentException tells the operator what
 * to change. Databases are declared before the servers that use them, so the servers are disposed
 * first.
 */
using VORN.Accounts.Hosting;
using VORN.Accounts.Protocol;
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>Starting the server: as the game embeds it, behind a proxy, and with settings that cannot work.</summary>
public sealed class HostingTests
{
    [Fact]
    public async Task TheEmbeddedServerKeepsItsDatabaseAndMailInTheDataFolderAndAnswersOnLoopback()
    {
        var folder = Directory.CreateTempSubdirectory("vorn-embedded-");
        try
        {
            var options = AccountServerOptions.ForEmbedding(folder.FullName, TestServer.RequestKey, "embedded-7");
            options.PasswordIterations = TestServer.FastIterations;
            // Disposing the server at the end of this block comes before the file checks and the
            // folder deletion, so neither runs against a server still at work.
            await using (var server = await AccountServer.StartAsync(options))
            {
                using var client = new AccountClient(server.BaseAddress);
                var login = Names.Unique("e");

                Assert.Equal("127.0.0.1", server.BaseAddress.Host);
                Assert.Equal((System.Net.HttpStatusCode.OK, "127.0.0.1|embedded-7"), await client.GetAsync("kx_Init.php"));
                Assert.Equal("success", await client.RegisterAsync(login, Names.Unique("E"), "secret-pw", $"{login}@example.org", emailVerification: 0));
            }

            Assert.True(File.Exists(Path.Combine(folder.FullName, "accounts.db")));
            // The sign-up must leave exactly one message, even though it was posted with
            // emailVerification 0.
            Assert.Single(Directory.GetFiles(Path.Combine(folder.FullName, "outbox"), "*.eml"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task ScriptsAreServedUnderTheConfiguredBasePathAndNames()
    {
        await using var databases = new SqliteDatabases();
        await using var server = await TestServer.StartAsync(await databases.CreateAsync(), o =>
        {
            o.BasePath = "/game/accounts/";
            o.Scripts.Init = "start_up";
        });
        // Resolving "/" against the base address drops the base path, so this client asks at the
        // root of the same server.
        using var root = new AccountClient(new Uri(server.BaseAddress, "/"));

        Assert.EndsWith("/game/accounts/", server.BaseAddress.AbsolutePath);
        Assert.Equal((System.Net.HttpStatusCode.OK, $"127.0.0.1|{TestServer.GameVersion}"), await server.Client.GetAsync("start_up.php"));
        // The configured name replaces the default one; the old name is not kept as an alias.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Client.GetAsync("kx_Init.php")).Status);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await root.GetAsync("start_up.php")).Status);
    }

    [Fact]
    public async Task TheOperatorEndpointsCountRequestsByScriptAndResultAndAreServedOnlyWhenAskedFor()
    {
        await using var databases = new SqliteDatabases();
        await using var plain = await TestServer.StartAsync(await databases.CreateAsync());
        using var plainRoot = new AccountClient(new Uri(plain.BaseAddress, "/"));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await plainRoot.GetAsync("metrics")).Status);

        // This is a second server, so the counts below start at zero and include just the requests
        // made from here on.
        await using var server = await TestServer.StartAsync(await databases.CreateAsync(), o => o.OperatorEndpoints = true);
        using var root = new AccountClient(new Uri(server.BaseAddress, "/"));
        // Creating a player costs one successful registration and one successful sign-in, which
        // are the two "ok" counts of 1 expected below.
        var player = await server.NewPlayerAsync();
        Assert.Equal("2", await server.Client.TrySignInAsync(player.Login, "not-the-password"));
        Assert.Equal("2", await server.Client.TrySignInAsync(player.Login, "still-not-it"));
        // An explicit hash stops PostAsync from computing a valid one. The reply 12 appears in the
        // metrics as RequestKeyMismatch, as the reply 2 above appears as WrongPassword.
        Assert.Equal("12", await server.Client.PostAsync("kx_Register", ("name", "someone"), ("password", "secret-pw"), ("hash", "forged")));

        var (status, metrics) = await root.GetAsync("metrics");
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.Contains("vorn_account_requests_total{script=\"kx_Register\",result=\"ok\"} 1", metrics);
        Assert.Contains("vorn_account_requests_total{script=\"kx_Login\",result=\"ok\"} 1", metrics);
        Assert.Contains("vorn_account_requests_total{script=\"kx_Login\",result=\"WrongPassword\"} 2", metrics);
        Assert.Contains("vorn_account_requests_total{script=\"kx_Register\",result=\"RequestKeyMismatch\"} 1", metrics);
        Assert.Equal((System.Net.HttpStatusCode.OK, "ok\n"), await root.GetAsync("health"));
        Assert.Equal((System.Net.HttpStatusCode.OK, "ready\n"), await root.GetAsync("ready"));
    }

    [Theory]
    [InlineData(new string[0], "127.0.0.1")]
    [InlineData(new[] { "127.0.0.1" }, "203.0.113.5")]
    [InlineData(new[] { "10.9.8.7" }, "127.0.0.1")]
    public async Task TheForwardedClientAddressIsBelievedOnlyFromATrustedProxy(string[] proxies, string seen)
    {
        await using var databases = new SqliteDatabases();
        await using var server = await TestServer.StartAsync(await databases.CreateAsync(), o => o.TrustedProxies = proxies);
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, "kx_Init.php"));
        request.Headers.Add("X-Forwarded-For", "203.0.113.5");
        using var http = new HttpClient();

        using var response = await http.SendAsync(request);

        // The init reply starts with the address the server took for the client, which makes the
        // decision visible.
        Assert.Equal($"{seen}|{TestServer.GameVersion}", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Wildcard addresses accept other machines, and one non-loopback address in a list is enough
    /// to refuse the start. The last row listens on loopback alone but names a proxy, through which
    /// other machines could reach it. Port 0 lets the system pick a free port.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0", false)]
    [InlineData("http://*:0", false)]
    [InlineData("http://[::]:0", false)]
    [InlineData("http://127.0.0.1:0;http://192.0.2.10:0", false)]
    [InlineData("http://127.0.0.1:0", true)]
    public async Task WithoutARequestKeyTheServerRefusesToServeOtherMachines(string urls, bool behindProxy)
    {
        var options = new AccountServerOptions
        {
            Database = "sqlite:" + Path.Combine(Path.GetTempPath(), $"vorn-never-{Guid.NewGuid():N}.db"),
            Urls = urls,
            TrustedProxies = behindProxy ? ["127.0.0.1"] : [],
        };

        var error = await Assert.ThrowsAsync<ArgumentException>(() => AccountServer.StartAsync(options));

        Assert.Contains("RequestKey must be set", error.Message);
    }

    [Fact]
    public async Task OnLoopbackWithoutARequestKeyTheServerChecksHashesWithARandomKeyAndSaysSoWithoutShowingIt()
    {
        await using var databases = new SqliteDatabases();
        await using var server = await TestServer.StartAsync(await databases.CreateAsync(), o => o.RequestKey = "");
        var login = Names.Unique("rk");
        (string, string)[] signUp = [("name", login), ("nick", Names.Unique("Rk")), ("password", "secret-pw"), ("email", "none")];

        // This hash digests the values with no key behind them, while the next post lets
        // AccountClient add one made with the test key. Both must get 12, which shows that the
        // server neither skips the key nor falls back to a known one.
        var withoutKey = await server.Client.PostAsync("kx_Register", [.. signUp, ("hash", RequestKeyCheck.Md5Hex(login + "secret-pw"))]);
        var withTestKey = await server.Client.PostAsync("kx_Register", signUp);

        Assert.Equal(("12", "12"), (withoutKey, withTestKey));
        // The init script takes no hash, so it still answers without a shared key.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.Client.GetAsync("kx_Init.php")).Status);
        // The notice is a fixed text, so it cannot carry the key.
        Assert.Single(server.Log.Lines, line => line.Contains("RequestKey"));
        // The whole line is compared, so the logged notice must equal the constant with nothing
        // added.
        Assert.Contains(AccountServer.RandomRequestKeyNotice, server.Log.Lines);
    }

    /// <summary>
    /// Each name selects the one option to spoil and is also the text the error must contain. A new
    /// row needs its own case, because an unmatched name falls to the default branch and spoils the
    /// database instead.
    /// </summary>
    [Theory]
    [InlineData("PasswordIterations")]
    [InlineData("TrustedProxies")]
    [InlineData("ShopPrices")]
    [InlineData("TicketKey")]
    [InlineData("TicketLifetimeMinutes")]
    [InlineData("PublicUrl")]
    [InlineData("Database")]
    public async Task SettingsThatCannotWorkStopTheStartWithAMessage(string setting)
    {
        var options = new AccountServerOptions { Database = "sqlite:" + Path.Combine(Path.GetTempPath(), $"vorn-never-{Guid.NewGuid():N}.db") };
        switch (setting)
        {
            case "PasswordIterations":
                options.PasswordIterations = 0;
                break;
            case "TrustedProxies":
                options.TrustedProxies = ["not-an-address"];
                break;
            case "ShopPrices":
                // The item name contains a space; the price itself is an ordinary positive number.
                options.ShopPrices = new() { ["weapon three"] = 500 };
                break;
            case "TicketKey":
                options.TicketKey = "too short to sign with";
                break;
            case "TicketLifetimeMinutes":
                options.TicketLifetimeMinutes = 0;
                break;
            case "PublicUrl":
                // The address lacks a scheme such as https, so it is not an absolute URL.
                options.PublicUrl = "accounts.example.org/vorn/";
                break;
            default:
                options.Database = "mysql:whatever";
                break;
        }

        var error = await Assert.ThrowsAsync<ArgumentException>(() => AccountServer.StartAsync(options));

        // For the database the message must show the accepted form, because the word "Database"
        // alone would not tell an operator what to write.
        Assert.Contains(setting == "Database" ? "sqlite:PATH" : setting, error.Message);
    }
}
