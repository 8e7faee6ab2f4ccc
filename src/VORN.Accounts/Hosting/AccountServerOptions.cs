using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using VORN.Accounts.Domain;
using VORN.Accounts.Mail;
using VORN.Accounts.Protocol;
using VORN.Net.Hosting;

namespace VORN.Accounts.Hosting;

/// <summary>Everything the account server is configured with; bound from the "Accounts" section of
/// appsettings.json, the environment (Accounts__RequestKey, ...) and the command line.</summary>
public sealed class AccountServerOptions
{
    public const string Section = "Accounts";

    /// <summary>The game's own server: loopback on a free port, the SQLite file and the mail outbox in the
    /// player's data folder, with the key and version the client was built with.</summary>
    public static AccountServerOptions ForEmbedding(string dataFolder, string requestKey, string gameVersion) => new()
    {
        Urls = "http://127.0.0.1:0",
        Database = "sqlite:" + Path.Combine(dataFolder, "accounts.db"),
        RequestKey = requestKey,
        GameVersion = gameVersion,
        Mail = new MailOptions { OutboxFolder = Path.Combine(dataFolder, "outbox") },
        MinimumLogLevel = LogLevel.Warning,
    };

    /// <summary>Addresses Kestrel listens on; port 0 picks a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>A Redis server (StackExchange.Redis configuration, for example "127.0.0.1:6379") in which every
    /// instance on the same database counts failed sign-ins, so that spreading attempts over instances gains nothing;
    /// empty counts them in this process only.</summary>
    public string Redis { get; set; } = "";

    /// <summary>Serve /metrics (Prometheus), /health and /ready beside the scripts, for the operator's monitoring.</summary>
    public bool OperatorEndpoints { get; set; }

    /// <summary>"sqlite:PATH" or "postgres:CONNECTION STRING".</summary>
    public string Database { get; set; } = "sqlite:accounts.db";

    /// <summary>Path the scripts are served under, for example "/vorn"; empty for the root.</summary>
    public string BasePath { get; set; } = "";

    /// <summary>Reverse proxies whose X-Forwarded-For header names the real client address. Without any, the
    /// header is ignored, since anyone could send it.</summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>The base address players reach the scripts at (with the base path, for example
    /// "https://accounts.example.org/vorn/"), which mailed links start with; by default the first address the
    /// server is bound to, which is wrong behind a proxy or on 0.0.0.0.</summary>
    public string? PublicUrl { get; set; }

    /// <summary>Key the client mixes into its "hash" field, shared with every client; better given as the
    /// environment's Accounts__RequestKey. None ships: without one the server starts only on loopback, with a
    /// random key of its own (see <see cref="ServesOnlyThisMachine"/>).</summary>
    public string RequestKey { get; set; } = "";

    /// <summary>Game version answered at start-up; clients with another version show the outdated notice.</summary>
    public string GameVersion { get; set; } = "";

    /// <summary>PBKDF2 rounds for new password hashes. Tests lower it; production keeps 600,000 or more.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    public int MinPasswordLength { get; set; } = 5;

    /// <summary>Balance of a new account (the sign-up form's "coins" field is not trusted).</summary>
    public int InitialCoins { get; set; } = 1000;

    /// <summary>Most a coin save may raise the stored balance by (matches and rewarded ads earn far less).</summary>
    public int MaxCoinGainPerSave { get; set; } = 10_000;

    /// <summary>Every new account must verify its e-mail address, whatever the sign-up form asks for.</summary>
    public bool RequireEmailVerification { get; set; }

    public int SessionLifetimeDays { get; set; } = 30;

    /// <summary>Key the network tickets are signed with, shared with the room and chat servers; empty issues none.
    /// Better given as <see cref="TicketKeyFile"/> or the environment (Accounts__TicketKey) than in a settings file.</summary>
    public string TicketKey { get; set; } = "";

    /// <summary>A file holding the ticket key; wins over <see cref="TicketKey"/>.</summary>
    public string TicketKeyFile { get; set; } = "";

    /// <summary>How long a network ticket lets its holder connect as the account; short, so that one captured on the way
    /// soon stops working (the game asks for a new one when half of it is gone).</summary>
    public int TicketLifetimeMinutes { get; set; } = 10;

    /// <summary>Failed sign-ins allowed per login name and per address within <see cref="SignInWindowSeconds"/>.</summary>
    public int SignInFailuresPerName { get; set; } = 5;
    public int SignInFailuresPerAddress { get; set; } = 20;
    public int SignInWindowSeconds { get; set; } = 60;

    /// <summary>New accounts one address may make per hour.</summary>
    public int SignUpsPerAddressPerHour { get; set; } = 20;

    /// <summary>How long a password-reset key stays usable.</summary>
    public int ResetKeyMinutes { get; set; } = 60;

    /// <summary>Largest number of ranking rows one request may ask for.</summary>
    public int RankingLimit { get; set; } = 500;

    /// <summary>Shop prices keyed "type,id" (for example "0,3": 500). When none are given, the weapon prices of
    /// <see cref="ShopRegistryFile"/> are the list. Only listed items are sold, at their listed price.</summary>
    public Dictionary<string, int> ShopPrices { get; set; } = [];

    /// <summary>The game's registry (content/settings/GameData.json) whose weapon prices the shop sells at when
    /// <see cref="ShopPrices"/> is empty; by default the copy shipped beside the server.</summary>
    public string ShopRegistryFile { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "settings", "GameData.json");

    /// <summary>How long a rewarded advertisement runs: its completion counts only this long after the server issued it.</summary>
    public int RewardedAdSeconds { get; set; } = 10;

    /// <summary>Coins a completed rewarded advertisement adds.</summary>
    public int RewardedAdCoins { get; set; } = 500;

    /// <summary>The remote settings document an operator edits (a JSON object with a "version" number and "values"
    /// of named texts); read at every request, so an edit takes effect without a restart. Empty serves none.</summary>
    public string RemoteSettingsFile { get; set; } = "";

    public MailOptions Mail { get; set; } = new();

    /// <summary>The server's clock; tests move one of their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public ScriptNames Scripts { get; set; } = new();
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Settings that cannot work, one line each; empty when the options are usable.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        void Require(bool holds, string problem)
        {
            if (!holds)
            {
                problems.Add(problem);
            }
        }
        Require(PasswordIterations >= 1, "PasswordIterations must be 1 or more (600,000 in production).");
        Require(MinPasswordLength >= 1, "MinPasswordLength must be 1 or more.");
        Require(InitialCoins >= 0, "InitialCoins must be 0 or more.");
        Require(MaxCoinGainPerSave >= 0, "MaxCoinGainPerSave must be 0 or more.");
        Require(SessionLifetimeDays >= 1, "SessionLifetimeDays must be 1 or more.");
        Require(TicketLifetimeMinutes >= 1, "TicketLifetimeMinutes must be 1 or more.");
        TicketKeys.Load(TicketKeyFile, TicketKey, out var ticketProblem);
        Require(ticketProblem is null, $"TicketKey: {ticketProblem}.");
        Require(SignInFailuresPerName >= 1 && SignInFailuresPerAddress >= 1 && SignInWindowSeconds >= 1, "The sign-in limits and window must be 1 or more.");
        Require(Redis.Length == 0 || NamesARedisServer(Redis), "Redis must name a Redis server, for example 127.0.0.1:6379.");
        Require(SignUpsPerAddressPerHour >= 1, "SignUpsPerAddressPerHour must be 1 or more.");
        Require(ResetKeyMinutes >= 1, "ResetKeyMinutes must be 1 or more.");
        Require(RankingLimit >= 1, "RankingLimit must be 1 or more.");
        Require(RewardedAdSeconds >= 1 && RewardedAdCoins >= 0, "RewardedAdSeconds must be 1 or more and RewardedAdCoins 0 or more.");
        Require(TrustedProxies.All(p => System.Net.IPAddress.TryParse(p, out _)), "TrustedProxies must be IP addresses.");
        Require(ShopCatalogue.TryCreate(ShopPrices, out _), "ShopPrices keys must be \"type,id\" and prices 1 or more.");
        Require(string.IsNullOrEmpty(PublicUrl) || (Uri.TryCreate(PublicUrl, UriKind.Absolute, out var publicUrl) && publicUrl.Scheme is "http" or "https"),
            "PublicUrl must be an absolute http:// or https:// address, for example https://accounts.example.org/vorn/.");
        Require(RequestKey.Length > 0 || ServesOnlyThisMachine(),
            $"RequestKey must be set (Accounts__RequestKey) to serve other machines ({Urls}{(TrustedProxies.Length > 0 ? ", behind a proxy" : "")}): every client makes its hash with it.");
        return problems;
    }

    private static bool NamesARedisServer(string configuration)
    {
        try
        {
            return StackExchange.Redis.ConfigurationOptions.Parse(configuration).EndPoints.Count > 0;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Whether only this machine can reach the scripts: every address is loopback and no proxy forwards
    /// requests from elsewhere.</summary>
    public bool ServesOnlyThisMachine() =>
        TrustedProxies.Length == 0 && Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).All(IsLoopback);

    private static bool IsLoopback(string url)
    {
        try
        {
            var host = BindingAddress.Parse(url).Host;
            return host == "localhost" || (System.Net.IPAddress.TryParse(host.Trim('[', ']'), out var address) && System.Net.IPAddress.IsLoopback(address));
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Lets an embedding process route the server's log into its own; not read from configuration.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}
