using StackExchange.Redis;

namespace VORN.Net.Tests.Directory;

/// <summary>The Redis server named by VORN_TEST_REDIS, shared by the directory tests; each test keeps its keys under a prefix of its own.</summary>
public sealed class RedisServer : IDisposable
{
    public const string Variable = "VORN_TEST_REDIS";

    private readonly Lazy<ConnectionMultiplexer> _connection = new(() => ConnectionMultiplexer.Connect(Address));

    /// <summary>The server's address as Redis clients take it (for example 127.0.0.1:6390).</summary>
    public static string Address =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value
            ? value
            : throw new InvalidOperationException(
                $"{Variable} is not set, so the directory tests cannot run. Start a server and point it there, for example: " +
                $"redis-server --port 6390 --save '' --daemonize yes; {Variable}=127.0.0.1:6390 dotnet test tests/VORN.Net.Tests " +
                "(.ci/run starts a server and sets it).");

    public IDatabase Database => _connection.Value.GetDatabase();

    public static string NewPrefix() => $"vorn-test:{Guid.NewGuid():N}:";

    public void Dispose()
    {
        if (_connection.IsValueCreated) _connection.Value.Dispose();
    }
}
