/*
 * Exercises buying in the lobby shop along its two paths of payment. A guest's purchase is settled
 * by the time Buy returns, so the preference store can be read at once. A signed-in purchase is
 * only started by Buy: frames must run until isBuying clears, and the result is then compared with
 * both the local user and the record held by the account server.
 */
using VORN.Engine.Core;
using VORN.Engine.Storage;
using VORN.Engine.UI;
using VORN.Game.Accounts;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Progression;
using VORN.Game.Tests.Accounts;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Lobby;

/// <summary>The lobby's shop against the real account server and, for guests, the preference store. Shipped prices:
/// AK47 (1) 1500, Shotgun (2) 1200, SMG (8) 900; a new account or guest holds 1000 coins.</summary>
[Collection(EngineCollection.Name)]
public sealed class ShopTests : AccountServerTest
{
    private static kx_ShopManager Shop()
    {
        var root = new SceneObject("Shop");
        var message = root.AddComponent<Text>();
        var shop = root.AddComponent<kx_ShopManager>();
        shop.MessageText = message;
        return shop;
    }

    private static kx_ShopItemData Item(int id) => kx_ShopManager.Catalogue(kx_GameData.Instance!).Single(i => i.ID == id);

    [Fact]
    public void AGuestsPurchaseIsPaidFromTheStoreAndSurvivesARestart()
    {
        var shop = Shop();
        Assert.False(shop.Buy(Item(1)));
        Assert.Equal("Not enough coins: the AK47 costs $1500, you hold $1000.", shop.MessageText!.Content);
        // The refused purchase must leave no trace, not even an empty entry under the key.
        Assert.False(Preferences.HasKey(kx_ShopUserData.GuestPurchasesKey));

        Assert.True(shop.Buy(Item(8)));
        // 1000 - 900 = 100. The default of -1 tells a missing key from a balance that really is
        // zero.
        Assert.Equal(100, Preferences.GetInt(PropertiesKeys.UserCoins, -1));

        // A restart: the store is read back from its file.
        Preferences.Open("test");
        Assert.Equal("0,8-", Preferences.GetString(kx_ShopUserData.GuestPurchasesKey));
        Assert.True(kx_ShopManager.Owns(Item(8)));
        Assert.False(kx_ClassManager.Instance.IsLocked(PlayerClass.Assault, 8));
        Assert.Equal(100, kx_ShopManager.Balance);
        Assert.False(Shop().Buy(Item(8)));
    }

    [Fact]
    public void ASignedInPurchaseGoesThroughTheServerAndTheBalanceIsTheServersAnswer()
    {
        SignedUpAndIn("buyer", "Buyer", "secret-pass", out _);
        var user = kx_DataBase.Instance!.LocalUser!;
        var shop = Shop();

        Assert.True(shop.Buy(Item(8)));
        FramesUntil(() => !shop.isBuying, "the purchase");
        Assert.Equal((100, true), (user.Coins, kx_ShopManager.Owns(Item(8))));
        var stored = ServerRecord("buyer", "secret-pass");
        Assert.Equal((100, "0,8-"), (stored.Coins, stored.ShopData!.PurchasesSource));

        // A balance the client believes but the server does not: the server refuses and nothing changes here.
        user.Coins = 5000;
        // Buy returns true here because the believed 5000 covers the 1500; it says only that the
        // request went out. The server, which counts 100 coins, gives its refusal later through
        // MessageText.
        Assert.True(shop.Buy(Item(1)));
        FramesUntil(() => !shop.isBuying, "the refused purchase");
        Assert.Equal("Not bought: Not enough coins", shop.MessageText!.Content);
        Assert.Equal((5000, false), (user.Coins, kx_ShopManager.Owns(Item(1))));
        Assert.Equal((100, "0,8-"), (ServerRecord("buyer", "secret-pass").Coins, ServerRecord("buyer", "secret-pass").ShopData!.PurchasesSource));
    }
}
