using Npgsql;

namespace VORN.Accounts.Tests.Infrastructure;

/// <summary>Hands out empty databases of one store kind and removes them when the test class is done.</summary>
public abstract class Databases : IAsyncDisposable
{
    /// <summary>A "--database" value naming a new, empty database.</summary>
    public abstract Task<string> CreateAsync();

    public abstract ValueTask DisposeAsync();
}

public sealed class SqliteDatabases : Databases
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-accounts-").FullName;
    private int _count;

    public override Task<string> CreateAsync() =>
        Task.FromResult($"sqlite:{Path.Combine(_folder, $"accounts-{Interlocked.Increment(ref _count)}.db")}");

    public override ValueTask DisposeAsync()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A server process killed by a test may still be releasing its files; the temp folder is cleaned later.
        }
        return ValueTask.CompletedTask;
    }
}

/// <summary>Databases on the PostgreSQL server named by VORN_TEST_POSTGRES, one uniquely named database each.</summary>
public sealed class PostgresDatabases : Databases
{
    public const string Variable = "VORN_TEST_POSTGRES";
    private const int MaxConnectionsPerServer = 4;

    private readonly List<string> _created = [];

    private static string AdminConnection =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value
            ? value
            : throw new InvalidOperationException(
                $"{Variable} is not set, so the PostgreSQL tests cannot run. Point it at a server whose role may create databases, for example: " +
                $"{Variable}=\"Host=127.0.0.1;Port=5432;Username=vorn;Password=YOUR-PASSWORD;Database=postgres\" dotnet test tests/VORN.Accounts.Tests " +
                "(.ci/run starts a server and sets it).");

    public override async Task<string> CreateAsync()
    {
        var name = $"vorn_test_{Guid.NewGuid():N}";
        await using (var connection = new NpgsqlConnection(AdminConnection))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        lock (_created)
        {
            _created.Add(name);
        }
        // Many servers run at once during a test run; small pools keep them all within the server's connection limit.
        var builder = new NpgsqlConnectionStringBuilder(AdminConnection) { Database = name, MaxPoolSize = MaxConnectionsPerServer };
        return "postgres:" + builder.ConnectionString;
    }

    public override async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (_created.Count == 0)
        {
            return;
        }
        await using var connection = new NpgsqlConnection(AdminConnection);
        await connection.OpenAsync();
        foreach (var name in _created)
        {
            await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
            await command.ExecuteNonQueryAsync();
        }
    }
}
