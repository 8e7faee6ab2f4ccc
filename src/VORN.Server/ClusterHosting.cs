using StackExchange.Redis;
using VORN.Cluster;
using VORN.Net.Hosting;

namespace VORN.Server;

/// <summary>
/// The dedicated host's part in a cluster on Redis: its chat server's relay to the other chat instances, and its
/// room server's entry in the server directory, kept while the host runs.
/// </summary>
internal sealed class ClusterHosting : IAsyncDisposable
{
    /// <summary>Read when the Redis server asks for one; never a command-line value.</summary>
    public const string PasswordVariable = "VORN_REDIS_PASSWORD";

    private readonly ConnectionMultiplexer _redis;
    private readonly HostOptions _options;
    private readonly Action<string> _log;
    private DirectoryRegistration? _registration;

    private ClusterHosting(ConnectionMultiplexer redis, HostOptions options, Action<string> log)
    {
        _redis = redis;
        _options = options;
        _log = log;
        ChatRelay = new RedisChatRelay(redis, log: log);
    }

    /// <summary>For the chat server, before it starts.</summary>
    public RedisChatRelay ChatRelay { get; }

    public bool IsRegistered => _registration?.IsRegistered == true;

    public static async Task<ClusterHosting> ConnectAsync(HostOptions options, Action<string> log)
    {
        var configuration = ConfigurationOptions.Parse(options.Redis!);
        // The host starts and serves even while Redis is away; the registration retries until it is back.
        configuration.AbortOnConnectFail = false;
        if (Environment.GetEnvironmentVariable(PasswordVariable) is { Length: > 0 } password) configuration.Password = password;
        return new ClusterHosting(await ConnectionMultiplexer.ConnectAsync(configuration), options, log);
    }

    /// <summary>Enters the running room server in the directory.</summary>
    public void Register(NetworkServices services)
    {
        string id = Guid.NewGuid().ToString("N");
        _registration = new DirectoryRegistration(new ServerDirectory(_redis.GetDatabase()),
            () => ServerEntry.Of(services.Room, id, _options.PublicAddress!, _options.Region!, _options.MaxConnections),
            TimeSpan.FromSeconds(_options.DirectoryTtlSeconds), _log);
        _log($"directory: this room server is {id}, reached at {_options.PublicAddress} in region {_options.Region}, kept for {_options.DirectoryTtlSeconds} s at a time");
    }

    public async ValueTask DisposeAsync()
    {
        if (_registration is not null) await _registration.DisposeAsync();
        await ChatRelay.DisposeAsync();
        await _redis.DisposeAsync();
    }
}
