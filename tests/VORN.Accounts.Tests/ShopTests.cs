/*
 * Drives the shop script with purchase lines and checks the reply, the stored balance and the
 * stored line. A line holds the owned items, each ending in a hyphen, and a purchase sends the
 * whole owned line with one item added. PlayerWithCoinsAsync sets the balance, BuyAsync sends the
 * line, and StoredAsync reads back what the server kept. Tests that change the price list start a
 * server of their own, while the others share the fixture's. The sealed classes at the end run
 * everything on SQLite and on PostgreSQL.
 */
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>Purchases: the server charges the price of its own list (by default the weapon prices of the game's
/// registry shipped beside it: SMG 0,8 at 900, Shotgun 0,2 at 1200, AK47 0,1 at 1500) and keeps the purchase line.</summary>
public abstract class ShopTests(StoreFixture store)
{
    private const string Smg = "0,8-", Shotgun = "0,2-";
    /// <summary>
    /// Shared by the cases of one sealed class, so each test creates its own players and looks only
    /// at their records.
    /// </summary>
    private TestServer Server => store.Server;

    private static Task<string> BuyAsync(TestServer server, Player player, string line, int? price = null, string? id = null)
    {
        var fields = new List<(string, string)> { ("hash", AccountClient.Hash(player.Login)), ("id", id ?? player.IdText), ("name", player.Login), ("line", line), ("token", player.Token) };
        // Without a stated price the coins field is absent and the list price is charged; a stated
        // price has to equal the listed one.
        if (price is { } stated)
        {
            fields.Add(("coins", stated.ToString()));
        }
        return server.Client.PostAsync("kx_Shop", [.. fields]);
    }

    private static async Task<Player> PlayerWithCoinsAsync(TestServer server, int coins)
    {
        var player = await server.NewPlayerAsync();
        // The name field carries the account's id here, not the login, and coins is the balance to
        // store.
        Assert.Equal("save", await server.Client.PostAsync("kx_DataBase", ("coins", coins.ToString()), ("name", player.IdText), ("typ", "6"), ("token", player.Token)));
        return player;
    }

    /// <summary>
    /// Reads through a new sign-in, so the values come from the server and not from the player
    /// object, which keeps its old record. Field 10 is the balance and field 14 the purchase line.
    /// </summary>
    private static async Task<(int coins, string line)> StoredAsync(TestServer server, Player player)
    {
        var record = (await server.Client.RefreshAsync(player)).Record;
        return (int.Parse(record[10]), record[14]);
    }

    [Fact]
    public async Task APurchaseIsChargedTheListedPriceAndAnswersTheNewBalance()
    {
        var player = await PlayerWithCoinsAsync(Server, 5000);

        Assert.Equal("done|4100", await BuyAsync(Server, player, Smg));
        // The line repeats the SMG, but only the added Shotgun is charged: 5000 - 900 = 4100, then
        // 4100 - 1200 = 2900.
        Assert.Equal("done|2900", await BuyAsync(Server, player, Smg + Shotgun, price: 1200));

        Assert.Equal((2900, Smg + Shotgun), await StoredAsync(Server, player));
    }

    /// <summary>
    /// The SMG is listed at 900, so stating 1 or 5000 is refused, and the last three items have no
    /// price. A balance of 5000 covers the SMG, so a lack of coins is not what refuses it.
    /// </summary>
    [Theory]
    [InlineData(Smg, 1)]
    [InlineData(Smg, 5000)]
    [InlineData("0,0-", null)]
    [InlineData("0,99-", null)]
    [InlineData("2,1-", null)]
    public async Task AnotherPriceThanTheListedOneOrAnItemNotSoldAnswers13AndChangesNothing(string line, int? price)
    {
        var player = await PlayerWithCoinsAsync(Server, 5000);

        Assert.Equal("13", await BuyAsync(Server, player, line, price));

        Assert.Equal((5000, ""), await StoredAsync(Server, player));
    }

    [Fact]
    public async Task TheWholeBalanceMayBeSpentButNotMore()
    {
        // One coin short of the SMG's 900. With exactly 900 the purchase goes through and leaves
        // 0.
        var player = await PlayerWithCoinsAsync(Server, 899);
        Assert.Equal("Not enough coins", await BuyAsync(Server, player, Smg));
        Assert.Equal((899, ""), await StoredAsync(Server, player));

        var rich = await PlayerWithCoinsAsync(Server, 900);
        Assert.Equal("done|0", await BuyAsync(Server, rich, Smg));
    }

    /// <summary>
    /// With the SMG owned, the four lines add nothing, drop the owned item, add two different
    /// items, and add the same item twice. The last line has an item whose second part is no
    /// number.
    /// </summary>
    [Theory]
    [InlineData(Smg, Smg)]
    [InlineData(Smg, Shotgun)]
    [InlineData(Smg, Smg + Shotgun + "0,1-")]
    [InlineData(Smg, Smg + Shotgun + Shotgun)]
    [InlineData("", "0,x-")]
    public async Task ALineThatIsNotTheOwnedItemsPlusOneAnswers10(string owned, string line)
    {
        var player = await PlayerWithCoinsAsync(Server, 5000);
        if (owned.Length > 0)
        {
            Assert.StartsWith("done", await BuyAsync(Server, player, owned));
        }

        Assert.Equal("10", await BuyAsync(Server, player, line));

        // The first purchase still stands after the refusal: 5000 - 900 = 4100.
        Assert.Equal((owned.Length > 0 ? 4100 : 5000, owned), await StoredAsync(Server, player));
    }

    [Theory]
    [InlineData("0,3-", 500, "done|500")]
    [InlineData("0,3-", 1, "13")]
    [InlineData(Smg, 900, "13")]
    public async Task ConfiguredPricesReplaceTheRegistrysList(string line, int price, string expected)
    {
        // These two prices are the whole list, so the SMG is no longer sold, even at its registry
        // price of 900.
        await using var server = await store.StartServerAsync(o => o.ShopPrices = new() { ["0,3"] = 500, ["2,1"] = 900 });
        var player = await server.NewPlayerAsync();

        Assert.Equal(expected, await BuyAsync(server, player, line, price));
        // A new account starts with 1000 coins, so a purchase at 500 leaves 500 and a refusal
        // leaves 1000.
        Assert.Equal(expected.StartsWith("done") ? 500 : 1000, (await StoredAsync(server, player)).coins);
    }

    [Fact]
    public async Task WithoutAnyPriceListNothingIsSold()
    {
        // The random name leads to no file, so there is no list to sell from, and even the usual
        // price of 900 is answered with 13.
        await using var server = await store.StartServerAsync(o => o.ShopRegistryFile = Path.Combine(Path.GetTempPath(), "no-registry-" + Guid.NewGuid().ToString("N")));
        var player = await server.NewPlayerAsync();

        Assert.Equal("13", await BuyAsync(server, player, Smg, 900));
        Assert.Equal(1000, (await StoredAsync(server, player)).coins);
    }

    [Fact]
    public async Task APurchaseForAnotherAccountAnswers8()
    {
        var buyer = await PlayerWithCoinsAsync(Server, 5000);
        var victim = await PlayerWithCoinsAsync(Server, 5000);

        Assert.Equal("8", await BuyAsync(Server, buyer, Smg, id: victim.IdText));
        // Turns the mix around: the victim's login and id with the buyer's token, which is field
        // 15, the last of the record.
        Assert.Equal("8", await BuyAsync(Server, victim with { Record = [.. victim.Record[..15], buyer.Token] }, Smg));

        Assert.Equal((5000, ""), await StoredAsync(Server, victim));
    }

    [Theory]
    // Twenty requests at once for one account: the same item (bought once at most), or a different item each
    // (the stored line moves on with every purchase, so each request made against the old line is refused).
    [InlineData(5000, true, 1)]
    [InlineData(1000, true, 1)]
    [InlineData(899, true, 0)]
    [InlineData(5000, false, 1)]
    [InlineData(1100, false, 1)]
    public async Task TwentyConcurrentPurchasesNeverGoBelowZeroNorBuyTwice(int balance, bool sameItem, int expectedBought)
    {
        var player = await PlayerWithCoinsAsync(Server, balance);
        string[] items = ["0,8-", "0,2-", "0,1-", "0,5-", "0,3-"];
        int[] prices = [900, 1200, 1500, 1800, 2500];
        // Holds the tasks back until all are created, so the requests go out close together.
        using var start = new ManualResetEventSlim();

        var purchases = Enumerable.Range(0, 20).Select(i => Task.Run(() =>
        {
            start.Wait();
            // With different items, i % 5 spreads the twenty requests over the five items, four
            // for each.
            return BuyAsync(Server, player, sameItem ? Smg : items[i % items.Length]);
        })).ToList();
        start.Set();
        var replies = await Task.WhenAll(purchases);

        var (coins, line) = await StoredAsync(Server, player);
        var bought = line.Split('-', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(coins >= 0, $"balance {coins}");
        Assert.Equal(bought.Length, bought.Distinct().Count());
        Assert.Equal(expectedBought, bought.Length);
        Assert.Equal(bought.Length, replies.Count(r => r.StartsWith("done|")));
        // The split removed the hyphen, so it is put back to find the item, and the price has the
        // same index. With 1100 coins only the SMG is affordable, so 200 must remain.
        Assert.Equal(balance - bought.Sum(b => prices[Array.IndexOf(items, b + "-")]), coins);
        // Which refusal a loser gets depends on how the requests interleave, so any of the three
        // is accepted, but nothing else.
        Assert.All(replies.Where(r => !r.StartsWith("done|")), r => Assert.Contains(r, new[] { "Not enough coins", "Purchases changed meanwhile, try again", "10" }));
    }
}

public sealed class ShopTestsOnSqlite(SqliteStore store) : ShopTests(store), IClassFixture<SqliteStore>;

public sealed class ShopTestsOnPostgres(PostgresStore store) : ShopTests(store), IClassFixture<PostgresStore>;
