using System.Data.Common;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Prometheus;
using StackExchange.Redis;
using VORN.Accounts.Domain;
using VORN.Accounts.Mail;
using VORN.Accounts.Protocol;
using VORN.Accounts.Scripts;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;
using VORN.Cluster;
using VORN.Net.Hosting;

namespace VORN.Accounts.Hosting;

/// <summary>Starts the account web service: Kestrel, the scripts under the base path and the store, migrated
/// before the first request. The dedicated program and the game's embedded server both start it here.</summary>
public static class AccountServer
{
    private const long MaxRequestBytes = 64 * 1024;

    /// <summary>Logged when the server runs with a random request key; a fixed text, so it never shows the key.</summary>
    public const string RandomRequestKeyNotice =
        "No RequestKey is set: this run checks hashes with a random key of its own, so clients without it are refused (12) wherever a request carries a hash. Set Accounts__RequestKey to the clients' key.";

    /// <exception cref="ArgumentException">A setting cannot work (see <see cref="AccountServerOptions.Problems"/>)
    /// or the database setting names no known store.</exception>
    /// <exception cref="AccountServerStartException">The database cannot be opened or the addresses cannot be bound.</exception>
    public static async Task<RunningAccountServer> StartAsync(AccountServerOptions options, CancellationToken ct = default)
    {
        if (options.Problems() is [_, ..] problems)
        {
            throw new ArgumentException(string.Join(Environment.NewLine, problems), nameof(options));
        }
        var store = await OpenStoreAsync(options.Database, ct);
        try
        {
            var app = Build(options, store);
            try
            {
                await app.StartAsync(ct);
            }
            catch (IOException error)
            {
                await app.DisposeAsync();
                throw new AccountServerStartException($"The server cannot listen at {options.Urls}: {AccountServerStartException.OneLine(error)}", error);
            }
            return new RunningAccountServer(app, store, options.BasePath);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>The store the database setting names, with its schema brought up to date.</summary>
    /// <exception cref="ArgumentException">The setting names no known store or is not a valid connection string.</exception>
    /// <exception cref="AccountServerStartException">The database cannot be reached or opened.</exception>
    internal static async Task<IAccountStore> OpenStoreAsync(string database, CancellationToken ct)
    {
        IAccountStore? created;
        try
        {
            StoreFactory.TryCreate(database, out created);
        }
        catch (ArgumentException error)
        {
            throw new ArgumentException($"The database setting is not a valid connection string: {error.Message}");
        }
        var store = created ?? throw new ArgumentException($"Unknown database '{StoreFactory.Describe(database)}': use sqlite:PATH or \"postgres:CONNECTION STRING\".");
        try
        {
            await store.MigrateAsync(ct);
            return store;
        }
        catch (Exception error) when (error is DbException or IOException or UnauthorizedAccessException or TimeoutException or SocketException)
        {
            await store.DisposeAsync();
            throw new AccountServerStartException($"The database {StoreFactory.Describe(database)} cannot be opened: {AccountServerStartException.OneLine(error)}", error);
        }
    }

    private static WebApplication Build(AccountServerOptions options, IAccountStore store)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // The options are the whole configuration: no appsettings.json or environment read a second time here.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A failed start is reported once, by the caller, as one line; the host would add a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MaxRequestBytes);
        if (options.Redis.Length > 0)
        {
            // Made by the container, so it is closed with the server.
            builder.Services.AddSingleton<IConnectionMultiplexer>(_ => ConnectRedis(options.Redis));
        }
        var app = builder.Build();
        if (options.TrustedProxies.Length > 0)
        {
            var forwarding = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            forwarding.KnownIPNetworks.Clear();
            forwarding.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies)
            {
                forwarding.KnownProxies.Add(System.Net.IPAddress.Parse(proxy));
            }
            app.UseForwardedHeaders(forwarding);
        }

        var clock = options.Clock;
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        // One core stays free of hashing for the other requests.
        var hasher = new PasswordHasher(options.PasswordIterations, Math.Max(1, Environment.ProcessorCount - 1));
        var signInWindow = TimeSpan.FromSeconds(options.SignInWindowSeconds);
        IEventWindow signInFailures = options.Redis.Length > 0
            ? new RedisEventWindow(app.Services.GetRequiredService<IConnectionMultiplexer>().GetDatabase(), SignInKeyPrefix, signInWindow, clock)
            : new SlidingWindowCounter(signInWindow, clock);
        var throttle = new SignInThrottle(options.SignInFailuresPerName, options.SignInFailuresPerAddress, signInFailures);
        var throttleLog = new ThrottleLog(loggers.CreateLogger<ThrottleLog>(), TimeSpan.FromSeconds(options.SignInWindowSeconds), clock);
        var signUps = new SignUpThrottle(options.SignUpsPerAddressPerHour, new SlidingWindowCounter(TimeSpan.FromHours(1), clock));
        var sessions = new Sessions(store, TimeSpan.FromDays(options.SessionLifetimeDays));
        var rules = new AccountRules(options.MinPasswordLength, options.InitialCoins, options.RequireEmailVerification, TimeSpan.FromMinutes(options.ResetKeyMinutes));
        var basePath = NormalisedBasePath(options.BasePath);
        var mail = new AccountMail(MailSender(options, loggers), store, options.Mail,
            () => new Uri(options.PublicUrl is { Length: > 0 } url ? url.TrimEnd('/') + "/" : RunningAccountServer.BaseAddressOf(app, basePath).ToString()));

        IAccountScript[] scripts =
        [
            new InitScript(options.GameVersion),
            new LoginScript(store, hasher, throttle, throttleLog, sessions, new AccountRecordReply(store)),
            new RegisterScript(store, hasher, mail, rules, signUps, throttleLog),
            new ResetPasswordScript(store, hasher, mail, rules),
            new ChangePasswordScript(store, hasher, throttle, throttleLog, sessions, rules),
            new DataBaseScript(store, sessions, options.MaxCoinGainPerSave),
            new RankingScript(store, options.RankingLimit),
            new BanListScript(store, sessions),
            new BanScript(store, sessions, loggers.CreateLogger<BanScript>()),
            new RequestUserScript(store, sessions, loggers.CreateLogger<RequestUserScript>()),
            new SupportScript(store, sessions, loggers.CreateLogger<SupportScript>()),
            new ClanScript(store, sessions, new ClanViews(store), new ClanMembership(store), new ClanManagement(store)),
            new ShopScript(store, sessions, Catalogue(options, loggers)),
            new NetworkTicketScript(sessions, TicketKeys.Load(options.TicketKeyFile, options.TicketKey, out _),
                TimeSpan.FromMinutes(options.TicketLifetimeMinutes)),
            new RewardedAdScript(store, sessions, options.RewardedAdSeconds, options.RewardedAdCoins),
            new AnalyticsScript(store, sessions),
            new RemoteSettingsScript(options.RemoteSettingsFile, loggers.CreateLogger<RemoteSettingsScript>()),
        ];
        var metrics = Metrics.NewCustomRegistry();
        var requests = Metrics.WithCustomRegistry(metrics).CreateCounter("vorn_account_requests_total", "Account requests answered, by script and result.", "script", "result");
        var endpoint = new ScriptEndpoint(scripts, options.Scripts, new RequestKeyCheck(RequestKey(options, loggers)), clock, loggers.CreateLogger<ScriptEndpoint>(), requests);
        var confirm = new ConfirmLinkEndpoint(store, clock);

        var route = $"{basePath}/{{{ScriptEndpoint.ScriptRouteValue}}}.php";
        app.MapPost(route, endpoint.HandleAsync);
        app.MapGet(route, endpoint.HandleAsync);
        app.MapGet($"{basePath}/{AccountMail.ConfirmRoute}", confirm.HandleAsync);
        if (options.Redis.Length > 0)
        {
            var directory = new DirectoryEndpoint(new ServerDirectory(app.Services.GetRequiredService<IConnectionMultiplexer>().GetDatabase()),
                loggers.CreateLogger<DirectoryEndpoint>());
            app.MapGet($"{basePath}/{DirectoryRoute}/{{{DirectoryEndpoint.RegionRouteValue}}}", directory.HandleAsync);
        }
        if (options.OperatorEndpoints)
        {
            // Each instance holds no state of its own beyond the database: once it answers, it serves.
            Operations.OperatorEndpoints.Map(app, metrics, ready: () => true);
        }
        return app;
    }

    /// <summary>The server directory of a region, under the base path: directory/REGION.</summary>
    public const string DirectoryRoute = "directory";

    /// <summary>Where the instances' shared sign-in failures live in Redis.</summary>
    public const string SignInKeyPrefix = "vorn:accounts:sign-in:";

    private static ConnectionMultiplexer ConnectRedis(string configuration)
    {
        var redis = ConfigurationOptions.Parse(configuration);
        // A Redis server that is away fails the sign-ins that need it (logged), not the server's start.
        redis.AbortOnConnectFail = false;
        return ConnectionMultiplexer.Connect(redis);
    }

    /// <summary>The configured key, or (on loopback only, see <see cref="AccountServerOptions.Problems"/>) a random
    /// one for this run, which only a client given it can use.</summary>
    private static string RequestKey(AccountServerOptions options, ILoggerFactory loggers)
    {
        if (options.RequestKey.Length > 0)
        {
            return options.RequestKey;
        }
        loggers.CreateLogger(typeof(AccountServer)).LogWarning(RandomRequestKeyNotice);
        return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    }

    private static ShopCatalogue Catalogue(AccountServerOptions options, ILoggerFactory loggers)
    {
        ShopCatalogue.TryCreate(options.ShopPrices, out var catalogue);
        if (catalogue.Count > 0)
        {
            return catalogue;
        }
        var log = loggers.CreateLogger(typeof(AccountServer));
        string? problem;
        try
        {
            if (ShopCatalogue.FromRegistry(File.ReadAllText(options.ShopRegistryFile), out problem) is { } registry)
            {
                return registry;
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = error.Message;
        }
        log.LogWarning("The shop sells nothing: no Accounts:ShopPrices are set and the registry {File} gives no prices ({Problem}).", options.ShopRegistryFile, problem);
        return catalogue;
    }

    private static IMailSender MailSender(AccountServerOptions options, ILoggerFactory loggers)
    {
        if (!string.IsNullOrWhiteSpace(options.Mail.SmtpHost))
        {
            return new SmtpMailSender(options.Mail, loggers.CreateLogger<SmtpMailSender>());
        }
        var folder = options.Mail.OutboxFolder
            ?? Path.Combine(StoreFactory.LocalFolder(options.Database) ?? Directory.GetCurrentDirectory(), "outbox");
        return new OutboxMailSender(folder, loggers.CreateLogger<OutboxMailSender>());
    }

    /// <summary>"" or "/path" without a trailing slash.</summary>
    internal static string NormalisedBasePath(string basePath) =>
        basePath.Trim().Trim('/') is { Length: > 0 } path ? "/" + path : "";
}
