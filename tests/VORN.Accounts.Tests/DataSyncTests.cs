/*
 * Writes account data through the kx_DataBase script and checks what the server kept. A test takes
 * a new player from the shared server, posts one or more writes with PostAsync, compares the short
 * reply code, then signs in again and reads the stored values from the Record array. The tests
 * live in an abstract class, and two sealed subclasses run them against SQLite and PostgreSQL
 * through a class fixture. Tests in a class share one server, so they rely on new players rather
 * than on an empty database.
 */
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>The account record writes of the data script: statistics, play time, nick name, friends and coins.</summary>
public abstract class DataSyncTests(StoreFixture store)
{
    private TestServer Server => store.Server;

    /// <summary>
    /// Type 6 names the account by its id and the other types by login. The hash must digest the
    /// same value that goes into "name", so both switch on the type together. The caller's fields
    /// come first and the hash is given here, so AccountClient adds none.
    /// </summary>
    private Task<string> PostAsync(Player player, string typ, params (string, string)[] fields) =>
        Server.Client.PostAsync("kx_DataBase", [.. fields, ("name", typ == "6" ? player.IdText : player.Login), ("typ", typ), ("hash", AccountClient.Hash(typ == "6" ? player.IdText : player.Login)), ("token", player.Token)]);

    [Fact]
    public async Task StatisticsStoreTheAbsoluteTotals()
    {
        var player = await Server.NewPlayerAsync();

        Assert.Equal("success", await PostAsync(player, "1", ("kills", "7"), ("deaths", "4"), ("score", "110")));
        Assert.Equal("success", await PostAsync(player, "1", ("kills", "9"), ("deaths", "5"), ("score", "130")));

        // Fields 3 to 5 hold kills, deaths and score. The second post replaces the first, so kills
        // is 9 and not 7 + 9 = 16.
        Assert.Equal(["9", "5", "130"], (await Server.Client.RefreshAsync(player)).Record[3..6]);
    }

    [Fact]
    public async Task PlayTimeAddsTheSecondsSent()
    {
        var player = await Server.NewPlayerAsync();

        Assert.Equal("successpt", await PostAsync(player, "3", ("playTime", "3725")));
        Assert.Equal("successpt", await PostAsync(player, "3", ("playTime", "75")));

        // Unlike the statistics, play time accumulates: 3725 + 75 = 3800.
        Assert.Equal("3800", (await Server.Client.RefreshAsync(player)).Record[6]);
    }

    [Fact]
    public async Task ANickChangeIsStoredAndANickSomeoneElseHasOrItsLookAlikeAnswers3()
    {
        var player = await Server.NewPlayerAsync();
        var other = await Server.NewPlayerAsync();
        var nick = Names.Unique("New");

        Assert.Equal("successcn", await PostAsync(player, "4", ("nick", nick)));
        // The same nick in lower case must still count as taken.
        Assert.Equal("3", await PostAsync(player, "4", ("nick", other.Nick.ToLowerInvariant())));
        // A space after the second character gives a different string that must be refused as a
        // look-alike.
        Assert.Equal("3", await PostAsync(player, "4", ("nick", other.Nick[..2] + " " + other.Nick[2..])));
        // Two characters are below the minimum of three, which is answered with 10 rather than 3.
        Assert.Equal("10", await PostAsync(player, "4", ("nick", "ab")));

        Assert.Equal(nick, (await Server.Client.RefreshAsync(player)).Nick);
    }

    [Fact]
    public async Task TheFriendLineComesBackAsField9()
    {
        var player = await Server.NewPlayerAsync();

        Assert.Equal("save", await PostAsync(player, "5", ("flist", "Null/Bob_1/Ann Lee")));

        Assert.Equal("Null/Bob_1/Ann Lee", (await Server.Client.RefreshAsync(player)).Record[9]);
    }

    [Fact]
    public async Task CoinsStoreTheNewBalanceAsField10()
    {
        var player = await Server.NewPlayerAsync();

        Assert.Equal("save", await PostAsync(player, "6", ("coins", "1500")));

        Assert.Equal("1500", (await Server.Client.RefreshAsync(player)).Record[10]);
    }

    /// <summary>
    /// A new account holds 1000 coins, as the refused row shows. Saving 11000 raises it by exactly
    /// 10000 and passes, 11001 raises it by 10001 and gets 13, and dropping to 0 is allowed.
    /// </summary>
    [Theory]
    [InlineData(11_000, "save", "11000")]
    [InlineData(11_001, "13", "1000")]
    [InlineData(0, "save", "0")]
    public async Task ACoinSaveMayRaiseTheBalanceByTenThousandAtMost(int balance, string expected, string stored)
    {
        var player = await Server.NewPlayerAsync();

        Assert.Equal(expected, await PostAsync(player, "6", ("coins", balance.ToString())));

        Assert.Equal(stored, (await Server.Client.RefreshAsync(player)).Record[10]);
    }

    /// <summary>
    /// The rows cover a negative count, text for a number, one second more than a day (86401), a
    /// friend line holding the "|" that separates reply fields, negative coins and a type that is
    /// not accepted. For type 1 the other two statistics are sent as valid zeros, so the bad value
    /// alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("1", "kills", "-1")]
    [InlineData("1", "kills", "many")]
    [InlineData("3", "playTime", "86401")]
    [InlineData("5", "flist", "Bob/Ann|Lee")]
    [InlineData("6", "coins", "-5")]
    [InlineData("9", "coins", "5")]
    public async Task ValuesOutsideTheirRangeAnswer10AndChangeNothing(string typ, string field, string value)
    {
        var player = await Server.NewPlayerAsync();
        (string, string)[] fields = typ == "1" ? [("deaths", "0"), ("score", "0"), (field, value)] : [(field, value)];

        Assert.Equal("10", await PostAsync(player, typ, fields));

        // Fields 3 to 10 run from kills to coins, so a write that landed in a neighbouring field
        // would show too.
        Assert.Equal(player.Record[3..11], (await Server.Client.RefreshAsync(player)).Record[3..11]);
    }

    [Theory]
    [InlineData("1", "kills=50&deaths=1&score=1")]
    [InlineData("3", "playTime=50")]
    [InlineData("4", "nick=Hijacked")]
    [InlineData("5", "flist=Hijacked")]
    [InlineData("6", "coins=50")]
    public async Task AWriteToAnotherAccountWithOnesOwnTokenOrNoneAnswers8(string typ, string form)
    {
        var attacker = await Server.NewPlayerAsync("a");
        var victim = await Server.NewPlayerAsync("v");
        var fields = form.Split('&').Select(pair => (pair.Split('=')[0], pair.Split('=')[1])).ToArray();

        // Replacing field 15 changes what Token returns, while login, id and hash stay the
        // victim's. The refusal can therefore come from the token alone.
        var withOwnToken = await PostAsync(victim with { Record = [.. victim.Record[..15], attacker.Token] }, typ, fields);
        var withoutToken = await PostAsync(victim with { Record = [.. victim.Record[..15], ""] }, typ, fields);

        Assert.Equal(("8", "8"), (withOwnToken, withoutToken));
        // The range starts at 1 here so that it includes the nick in field 2, which the type 4 row
        // tries to change.
        Assert.Equal(victim.Record[1..11], (await Server.Client.RefreshAsync(victim)).Record[1..11]);
    }
}

/// <summary>
/// The runner skips the abstract base, so each store needs a concrete class. xUnit creates one
/// store per class and passes it to the constructor.
/// </summary>
public sealed class DataSyncTestsOnSqlite(SqliteStore store) : DataSyncTests(store), IClassFixture<SqliteStore>;

public sealed class DataSyncTestsOnPostgres(PostgresStore store) : DataSyncTests(store), IClassFixture<PostgresStore>;
