/*
 * Saves known scores through kx_DataBase and compares the text that kx_Ranking returns. Tests that
 * assert on the whole board start a server on an empty database, because accounts of other tests
 * on the shared server would show up in it; only the rejected counts use the shared one.
 */
using VORN.Accounts.Domain;
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>The ranking board: best scores first, six fields per line, "009" on an empty server.</summary>
public abstract class RankingTests(StoreFixture store)
{
    private static Task<string> RankingAsync(TestServer server, string top) => server.Client.PostAsync("kx_Ranking", ("top", top));

    /// <summary>
    /// Kills and deaths are fixed at 3 and 2, which is why those two numbers recur in the expected
    /// lines.
    /// </summary>
    private static Task<string> SaveScoreAsync(TestServer server, Player player, int score) =>
        server.Client.PostAsync("kx_DataBase", ("kills", "3"), ("deaths", "2"), ("score", score.ToString()), ("name", player.Login), ("typ", "1"), ("token", player.Token));

    [Fact]
    public async Task AnEmptyServerAnswers009()
    {
        await using var server = await store.StartServerAsync();

        Assert.Equal("009", await RankingAsync(server, "100"));
    }

    [Fact]
    public async Task AccountsComeBestScoreFirstWithTheirStatusAndNoMoreThanAskedFor()
    {
        await using var server = await store.StartServerAsync();
        var low = await server.NewPlayerAsync("lo");
        var staff = await server.NewStaffAsync(AccountStatus.Moderator);
        var high = await server.NewPlayerAsync("hi");
        // Accounts are created and scored from lowest to highest, the reverse of the expected
        // order, so a board in insertion order would fail.
        Assert.Equal("success", await SaveScoreAsync(server, low, 10));
        Assert.Equal("success", await SaveScoreAsync(server, staff, 20));
        Assert.Equal("success", await SaveScoreAsync(server, high, 30));

        var lines = (await RankingAsync(server, "100")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var firstTwo = (await RankingAsync(server, "2")).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // The last field is the status: 2 for the moderator, 0 for ordinary players.
        Assert.Equal(
            [$"{high.Login}|{high.Nick}|3|2|30|0", $"{staff.Login}|{staff.Nick}|3|2|20|2", $"{low.Login}|{low.Nick}|3|2|10|0"],
            lines);
        // Asking for two must cut the list after sorting, leaving the scores 30 and 20.
        Assert.Equal(lines[..2], firstTwo);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("ten")]
    public async Task ACountThatIsNotPositiveAnswers10(string top)
    {
        // Zero, a negative number and text that is no number share one answer.
        Assert.Equal("10", await RankingAsync(store.Server, top));
    }
}

public sealed class RankingTestsOnSqlite(SqliteStore store) : RankingTests(store), IClassFixture<SqliteStore>;

public sealed class RankingTestsOnPostgres(PostgresStore store) : RankingTests(store), IClassFixture<PostgresStore>;
