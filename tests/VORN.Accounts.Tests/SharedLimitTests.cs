using VORN.Accounts.Protocol;
using VORN.Accounts.Tests.Infrastructure;
using VORN.Tests.Support;

namespace VORN.Accounts.Tests;

/// <summary>Several account server instances on one PostgreSQL database, counting failed sign-ins together in Redis.</summary>
public sealed class SharedLimitTests
{
    private static readonly string Refused = ((int)ErrorCode.TooManyAttempts).ToString();
    private static readonly string Wrong = ((int)ErrorCode.WrongPassword).ToString();

    [Theory]
    // Which instance each of the five wrong passwords goes to.
    [InlineData(new[] { 0, 0, 0, 0, 0 })]
    [InlineData(new[] { 0, 1, 0, 1, 0 })]
    [InlineData(new[] { 1, 1, 1, 0, 0 })]
    public async Task FiveFailedSignInsSpreadOverTwoInstancesLockTheNameAsFiveOnOneWould(int[] instances)
    {
        await using var databases = new PostgresDatabases();
        string database = await databases.CreateAsync();
        await using var first = await TestServer.StartAsync(database, o => o.Redis = TestRedis.Address);
        await using var second = await TestServer.StartAsync(database, o => o.Redis = TestRedis.Address);
        TestServer[] servers = [first, second];
        var player = await first.NewPlayerAsync();

        foreach (int instance in instances)
            Assert.Equal(Wrong, await servers[instance].Client.TrySignInAsync(player.Login, "not-the-password"));

        // Even the right password is refused now, on either instance, without being checked.
        Assert.Equal(Refused, await first.Client.TrySignInAsync(player.Login, player.Password));
        Assert.Equal(Refused, await second.Client.TrySignInAsync(player.Login, player.Password));
    }

    [Fact]
    public async Task ASignInThatCannotBeCountedFailsAndIsLogged()
    {
        await using var databases = new SqliteDatabases();
        // Nothing listens on port 1.
        await using var server = await TestServer.StartAsync(await databases.CreateAsync(), o => o.Redis = "127.0.0.1:1,connectTimeout=500,syncTimeout=500,asyncTimeout=500");
        var login = Names.Unique("r");
        Assert.Equal("success", await server.Client.RegisterAsync(login, Names.Unique("R"), "secret-pw", "none"));

        // Refused unchecked rather than let through uncounted.
        var (status, _) = await server.Client.SendAsync("kx_Login", new FormUrlEncodedContent([new("name", login), new("password", "secret-pw")]));

        Assert.Equal(System.Net.HttpStatusCode.InternalServerError, status);
        Assert.Contains(server.Log.Lines, l => l.Contains("Script kx_Login failed"));
    }
}
