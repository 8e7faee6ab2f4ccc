namespace VORN.Tests.Support;

/// <summary>The Redis server the tests use, named by VORN_TEST_REDIS. One source, linked into each test project that needs it.</summary>
public static class TestRedis
{
    public const string Variable = "VORN_TEST_REDIS";

    /// <summary>The server's address as Redis clients take it (for example 127.0.0.1:6390).</summary>
    public static string Address =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value
            ? value
            : throw new InvalidOperationException(
                $"{Variable} is not set, so the tests that need Redis cannot run. Start a server and point it there, for example: " +
                $"redis-server --port 6390 --save '' --daemonize yes; {Variable}=127.0.0.1:6390 dotnet test " +
                "(.ci/run starts a server and sets it).");
}
