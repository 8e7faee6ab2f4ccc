using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>Purchases: the server deducts the price and keeps the purchase line.</summary>
public abstract class ShopTests(StoreFixture store)
{
    private TestServer Server => store.Server;

    private Task<string> BuyAsync(Player player, int price, string line, string? id = null) =>
        Server.Client.PostAsync("kx_Shop", ("hash", AccountClient.Hash(player.Login)), ("id", id ?? player.IdText), ("name", player.Login),
            ("coins", price.ToString()), ("line", line), ("token", player.Token));

    private Task<string> SetCoinsAsync(Player player, int coins) =>
        Server.Client.PostAsync("kx_DataBase", ("coins", coins.ToString()), ("name", player.IdText), ("typ", "6"), ("token", player.Token));

    [Fact]
    public async Task APurchaseDeductsThePriceAndStoresTheLine()
    {
        var player = await Server.NewPlayerAsync();

        Assert.Equal("done", await BuyAsync(player, 300, "0,1-"));
        Assert.Equal("done", await BuyAsync(player, 200, "0,1-0,3-"));

        var record = (await Server.Client.RefreshAsync(player)).Record;
        Assert.Equal(("500", "0,1-0,3-"), (record[10], record[14]));
    }

    [Fact]
    public async Task TheWholeBalanceMayBeSpentButNotMore()
    {
        var player = await Server.NewPlayerAsync();

        Assert.Equal("Not enough coins", await BuyAsync(player, 1001, "2,4-"));
        Assert.Equal("done", await BuyAsync(player, 1000, "2,4-"));

        Assert.Equal("0", (await Server.Client.RefreshAsync(player)).Record[10]);
    }

    [Theory]
    [InlineData("0,1-", "0,1-", 10, "10")]
    [InlineData("0,1-", "0,2-", 10, "10")]
    [InlineData("0,1-", "0,1-0,2-0,3-", 10, "10")]
    [InlineData("0,1-", "0,1-0,2", 0, "10")]
    [InlineData("", "0,x-", 10, "10")]
    [InlineData("", "0,2-", -10, "10")]
    public async Task ALineThatIsNotTheOwnedItemsPlusOneOrAPriceBelowOneAnswers10(string owned, string line, int price, string expected)
    {
        var player = await Server.NewPlayerAsync();
        if (owned.Length > 0)
        {
            Assert.Equal("done", await BuyAsync(player, 1, owned));
        }

        Assert.Equal(expected, await BuyAsync(player, price, line));

        var record = (await Server.Client.RefreshAsync(player)).Record;
        Assert.Equal((owned.Length > 0 ? "999" : "1000", owned), (record[10], record[14]));
    }

    [Theory]
    [InlineData("0,3-", 500, "done")]
    [InlineData("0,3-", 1, "13")]
    [InlineData("0,4-", 500, "13")]
    public async Task WithPricesConfiguredOnlyAListedItemAtItsListedPriceIsSold(string line, int price, string expected)
    {
        await using var server = await store.StartServerAsync(o => o.ShopPrices = new() { ["0,3"] = 500, ["2,1"] = 900 });
        var player = await server.NewPlayerAsync();

        var reply = await server.Client.PostAsync("kx_Shop", ("id", player.IdText), ("name", player.Login), ("coins", price.ToString()), ("line", line), ("token", player.Token));

        Assert.Equal(expected, reply);
        Assert.Equal(expected == "done" ? "500" : "1000", (await server.Client.RefreshAsync(player)).Record[10]);
    }

    [Fact]
    public async Task APurchaseForAnotherAccountAnswers8()
    {
        var buyer = await Server.NewPlayerAsync("b");
        var victim = await Server.NewPlayerAsync("v");

        Assert.Equal("8", await BuyAsync(buyer, 100, "0,1-", victim.IdText));
        Assert.Equal("8", await BuyAsync(victim with { Record = [.. victim.Record[..15], buyer.Token] }, 100, "0,1-"));

        Assert.Equal("1000", (await Server.Client.RefreshAsync(victim)).Record[10]);
    }

    [Theory]
    [InlineData(100, 100, 2)]
    [InlineData(150, 100, 8)]
    [InlineData(1000, 300, 16)]
    public async Task PurchasesRacingForTheLastCoinsNeverLeaveANegativeBalance(int balance, int price, int racers)
    {
        var player = await Server.NewPlayerAsync();
        Assert.Equal("save", await SetCoinsAsync(player, balance));
        using var start = new ManualResetEventSlim();

        var purchases = Enumerable.Range(0, racers).Select(item => Task.Run(() =>
        {
            start.Wait();
            return BuyAsync(player, price, $"0,{item}-");
        })).ToList();
        start.Set();
        var replies = await Task.WhenAll(purchases);

        var record = (await Server.Client.RefreshAsync(player)).Record;
        var bought = replies.Count(r => r == "done");
        Assert.InRange(bought, 1, balance / price);
        Assert.Equal(balance - bought * price, int.Parse(record[10]));
        Assert.Equal(bought, record[14].Split('-', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}

public sealed class ShopTestsOnSqlite(SqliteStore store) : ShopTests(store), IClassFixture<SqliteStore>;

public sealed class ShopTestsOnPostgres(PostgresStore store) : ShopTests(store), IClassFixture<PostgresStore>;
