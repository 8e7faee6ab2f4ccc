using StackExchange.Redis;
using VORN.Directory;
using VORN.Net.Hosting;

namespace VORN.Server;

/// <summary>The dedicated host's place in the server directory on Redis, kept while the host runs.</summary>
internal sealed class DirectoryHosting : IAsyncDisposable
{
    /// <summary>Read when the Redis server asks for one; never a command-line value.</summary>
    public const string PasswordVariable = "VORN_REDIS_PASSWORD";

    private readonly ConnectionMultiplexer _redis;
    private readonly DirectoryRegistration _registration;

    private DirectoryHosting(ConnectionMultiplexer redis, DirectoryRegistration registration)
    {
        _redis = redis;
        _registration = registration;
    }

    public static async Task<DirectoryHosting> StartAsync(HostOptions options, NetworkServices services, Action<string> log)
    {
        var configuration = ConfigurationOptions.Parse(options.Redis!);
        // The host starts and serves even while Redis is away; the registration retries until it is back.
        configuration.AbortOnConnectFail = false;
        if (Environment.GetEnvironmentVariable(PasswordVariable) is { Length: > 0 } password) configuration.Password = password;
        var redis = await ConnectionMultiplexer.ConnectAsync(configuration);
        string id = Guid.NewGuid().ToString("N");
        var directory = new ServerDirectory(redis.GetDatabase());
        var registration = new DirectoryRegistration(directory,
            () => ServerEntry.Of(services.Room, id, options.PublicAddress!, options.Region!, options.MaxConnections),
            TimeSpan.FromSeconds(options.DirectoryTtlSeconds), log);
        log($"directory: this room server is {id}, reached at {options.PublicAddress} in region {options.Region}, kept for {options.DirectoryTtlSeconds} s at a time");
        return new DirectoryHosting(redis, registration);
    }

    public bool IsRegistered => _registration.IsRegistered;

    public async ValueTask DisposeAsync()
    {
        await _registration.DisposeAsync();
        await _redis.DisposeAsync();
    }
}
