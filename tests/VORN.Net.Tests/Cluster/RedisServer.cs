using StackExchange.Redis;
using VORN.Tests.Support;

namespace VORN.Net.Tests.Cluster;

/// <summary>The Redis server named by VORN_TEST_REDIS, shared by the directory tests; each test keeps its keys under a prefix of its own.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly Lazy<ConnectionMultiplexer> _connection = new(() => ConnectionMultiplexer.Connect(Address));

    public static string Address => TestRedis.Address;

    public IDatabase Database => _connection.Value.GetDatabase();

    public static string NewPrefix() => $"vorn-test:{Guid.NewGuid():N}:";

    public void Dispose()
    {
        if (_connection.IsValueCreated) _connection.Value.Dispose();
    }
}
