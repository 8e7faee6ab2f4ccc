using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using VORN.Accounts.Domain;
using VORN.Accounts.Hosting;

namespace VORN.Accounts.Tests.Infrastructure;

/// <summary>A real account server on a free loopback port, with cheap password hashing and its own outbox.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string RequestKey = "test-request-key";
    public const string GameVersion = "test-1";

    /// <summary>Low enough for many sign-ins per test; the production setting is 600,000.</summary>
    public const int FastIterations = 1_000;

    private readonly RunningAccountServer _server;

    private TestServer(RunningAccountServer server, AccountServerOptions options, LogCollector log)
    {
        _server = server;
        Options = options;
        Log = log;
        Client = new AccountClient(server.BaseAddress);
    }

    public AccountServerOptions Options { get; }
    public LogCollector Log { get; }
    public AccountClient Client { get; }
    public Uri BaseAddress => _server.BaseAddress;
    public string Outbox => Options.Mail.OutboxFolder!;

    public static async Task<TestServer> StartAsync(string database, Action<AccountServerOptions>? configure = null)
    {
        var log = new LogCollector();
        var options = new AccountServerOptions
        {
            Database = database,
            RequestKey = RequestKey,
            GameVersion = GameVersion,
            PasswordIterations = FastIterations,
            SignInFailuresPerAddress = 10_000,
            SignUpsPerAddressPerHour = 100_000,
            MinimumLogLevel = LogLevel.Information,
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                logging.AddProvider(log);
            },
        };
        options.Mail.OutboxFolder = Directory.CreateTempSubdirectory("vorn-outbox-").FullName;
        configure?.Invoke(options);
        return new TestServer(await AccountServer.StartAsync(options), options, log);
    }

    /// <summary>A client whose connections leave from another loopback address, to act as a second machine.</summary>
    public AccountClient ClientFrom(IPAddress localAddress) => new(_server.BaseAddress, localAddress);

    /// <summary>Registers a player (no e-mail check) and signs them in.</summary>
    public async Task<Player> NewPlayerAsync(string prefix = "p", string? email = null)
    {
        var login = Names.Unique(prefix);
        var nick = Names.Unique(prefix.ToUpperInvariant());
        const string password = "secret-pw";
        var registered = await Client.RegisterAsync(login, nick, password, email ?? InputRules.NoEmail);
        Assert.Equal("success", registered);
        return await Client.SignInAsync(login, password);
    }

    /// <summary>A player promoted the way an operator does it, signed in afterwards so the record shows the status.</summary>
    public async Task<Player> NewStaffAsync(AccountStatus status = AccountStatus.Admin)
    {
        var player = await NewPlayerAsync("s");
        var outcome = await StaffAccounts.CreateOrPromoteAsync(Options, player.Login, status, () => null, CancellationToken.None);
        Assert.Equal(StaffAccounts.Outcome.Promoted, outcome);
        return await Client.SignInAsync(player.Login, player.Password);
    }

    /// <summary>The text of the only mail sent to <paramref name="address"/>.</summary>
    public string MailTo(string address)
    {
        var mails = Directory.GetFiles(Outbox, "*.eml")
            .Select(path => MimeKit.MimeMessage.Load(path))
            .Where(m => m.To.Mailboxes.Any(b => b.Address == address))
            .ToList();
        return Assert.Single(mails).TextBody ?? "";
    }

    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _server.StopAsync();
        Directory.Delete(Outbox, recursive: true);
    }
}
