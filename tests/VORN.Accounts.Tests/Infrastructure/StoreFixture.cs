using VORN.Accounts.Hosting;

namespace VORN.Accounts.Tests.Infrastructure;

/// <summary>One store kind for a test class: a shared server for tests that only add their own accounts, and
/// fresh servers on empty databases for tests that need one or other settings.</summary>
public abstract class StoreFixture(Databases databases) : IAsyncLifetime
{
    private TestServer? _server;

    public TestServer Server => _server ?? throw new InvalidOperationException("The fixture is not initialised.");

    public Databases Databases => databases;

    public async Task<TestServer> StartServerAsync(Action<AccountServerOptions>? configure = null) =>
        await TestServer.StartAsync(await databases.CreateAsync(), configure);

    public async Task InitializeAsync() => _server = await StartServerAsync();

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        await databases.DisposeAsync();
    }
}

public sealed class SqliteStore() : StoreFixture(new SqliteDatabases());

public sealed class PostgresStore() : StoreFixture(new PostgresDatabases());
