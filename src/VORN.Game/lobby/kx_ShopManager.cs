/*
 * Lists the priced weapons, shows one in a preview and sells it to either a signed-in player or a
 * guest. Buy makes the shared checks, then takes one of two paths: a guest's purchase is written
 * to preferences within the call, while a signed-in one runs as a routine that waits for the
 * account server. Both paths store the new ownership and balance first and end in Bought, which
 * redraws the shop from that stored state. Current holds the previewed item, and isBuying blocks a
 * second purchase while a request is open.
 */
using System.Collections;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Engine.UI;
using VORN.Engine.Web;
using VORN.Game.Accounts;
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Lobby;

/// <summary>One item the shop offers.</summary>
public sealed record kx_ShopItemData(string Name, int Price, ShopItemType Type, int ID, kx_GunInfo GunInfo);

/// <summary>
/// The lobby's shop: lists the priced weapons, previews one, and buys it. A signed-in player buys through the
/// account server, whose reply gives the new balance; a guest's purchases and coins live in the preference store.
/// A purchase the balance cannot pay is refused before anything is sent.
/// </summary>
public sealed class kx_ShopManager : Behaviour
{
    public const string WindowName = "shop";
    public const string NotEnoughCoinsText = "Not enough coins";

    /// <summary>One row: the buy button with the price, or the owned mark.</summary>
    public sealed class ShopRow
    {
        /// <summary>
        /// A row without an item is skipped by Refresh and keeps its look.
        /// </summary>
        public kx_ShopItemData? Item;
        public Button? Buy;
        public SceneObject? Owned;
    }

    public readonly List<ShopRow> Rows = [];
    public Text? PreviewName, PreviewPrice, MessageText, BalanceText;
    public Image? PreviewIcon;
    /// <summary>Damage, fire rate, accuracy and weight, as fill bars.</summary>
    public Image?[] PreviewBars = [];
    public Button? PreviewBuy;
    public SceneObject? LoadingPanel;
    public kx_ShopItemData? Current;
    /// <summary>
    /// True only during a server purchase; a guest's is finished before Buy returns.
    /// </summary>
    public bool isBuying { get; private set; }

    /// <summary>Every weapon with a price, in registry order.</summary>
    public static List<kx_ShopItemData> Catalogue(kx_GameData data) =>
        data.AllWeapons.Select((w, id) => new kx_ShopItemData(w.Name, w.Price, ShopItemType.Weapon, id, w)).Where(i => i.Price >= 1).ToList();

    /// <summary>
    /// The pattern also fails on a missing instance or user, which is what lets Balance and
    /// BuyOnServer dereference both without a check.
    /// </summary>
    private static bool IsSignedIn => kx_DataBase.Instance is { isLogged: true, isGuest: false, LocalUser: not null };

    /// <summary>The balance purchases are tested against: the signed-in record's, else the guest's stored one.</summary>
    public static int Balance => IsSignedIn ? kx_DataBase.Instance!.LocalUser!.Coins : GuestCoins;

    /// <summary>
    /// Until a balance has been stored, a guest holds the configured initial coins, or 0 when no
    /// game data is loaded.
    /// </summary>
    private static int GuestCoins => Preferences.GetInt(Match.PropertiesKeys.UserCoins, kx_GameData.Instance?.VirtualCoins.InitialCoins ?? 0);

    /// <summary>
    /// Free items count as owned. The ID is the weapon's index in AllWeapons, taken before unpriced
    /// ones are filtered out, so reordering that list changes what stored purchases refer to.
    /// </summary>
    public static bool Owns(kx_ShopItemData item) => item.Price < 1 || kx_ShopUserData.Local().isItemPurchase((int)item.Type, item.ID);

    protected override void OnEnable()
    {
        if (MessageText is not null) MessageText.Content = "";
        // Keeps an earlier preview when the shop is reopened; the first row is only the initial
        // choice.
        Current ??= Rows.FirstOrDefault()?.Item;
        Refresh();
    }

    public void Preview(kx_ShopItemData item)
    {
        Current = item;
        Refresh();
    }

    public void Refresh()
    {
        foreach (var row in Rows)
        {
            if (row.Item is not { } item) continue;
            bool owned = Owns(item);
            row.Buy?.SceneObject.SetActive(!owned);
            row.Owned?.SetActive(owned);
        }
        if (BalanceText is not null) BalanceText.Content = Balance.ToString("N0", CultureInfo.InvariantCulture);
        // Rows and balance are already up to date here; only the preview needs a current item.
        if (Current is not { } current) return;
        if (PreviewName is not null) PreviewName.Content = current.Name.ToUpperInvariant();
        if (PreviewPrice is not null) PreviewPrice.Content = string.Create(CultureInfo.InvariantCulture, $"PRICE ${current.Price}");
        if (PreviewIcon is not null) PreviewIcon.Sprite = FeedIcons.Weapon(current.GunInfo);
        // In the order of PreviewBars, scaled towards 0 to 1 and clamped below: damage 35 fills
        // 0.35, weight 2 fills 0.5, and a fire rate of 1 or more fills the bar.
        float[] values = [current.GunInfo.Damage / 100f, current.GunInfo.FireRate, current.GunInfo.Accuracy / 100f, current.GunInfo.Weight * 0.25f];
        for (int i = 0; i < PreviewBars.Length && i < values.Length; i++)
            if (PreviewBars[i] is { } bar) bar.FillAmount = Math.Clamp(values[i], 0f, 1f);
        PreviewBuy?.SceneObject.SetActive(!Owns(current));
    }

    /// <summary>Buys an item; false when it was not started (busy, owned, or too few coins, which the message says).</summary>
    public bool Buy(kx_ShopItemData item)
    {
        if (isBuying || Owns(item)) return false;
        Current = item;
        int balance = Balance;
        // An exact balance is enough: 500 coins buy an item priced 500 and leave 0.
        if (balance < item.Price)
        {
            Say(string.Create(CultureInfo.InvariantCulture, $"{NotEnoughCoinsText}: the {item.Name} costs ${item.Price}, you hold ${balance}."));
            Refresh();
            return false;
        }
        if (IsSignedIn) StartRoutine(BuyOnServer(item));
        else BuyAsGuest(item, balance);
        // True means the purchase was started; for a signed-in player the server can still refuse
        // it, which only the message reports.
        return true;
    }

    public void BuyCurrent()
    {
        if (Current is { } item) Buy(item);
    }

    private void BuyAsGuest(kx_ShopItemData item, int balance)
    {
        // The whole purchase list is rebuilt with the new item at its end, because it is stored as
        // a single line.
        var owned = kx_ShopUserData.Local().ShopPurchases.Append(new kx_ShopPurchase((int)item.Type, item.ID)).ToList();
        string line = kx_ShopUserData.CompileLine(owned);
        Preferences.SetString(kx_ShopUserData.GuestPurchasesKey, line);
        int left = balance - item.Price;
        // Without game data the balance is written straight to the key GuestCoins reads.
        if (kx_GameData.Instance is { } data) data.VirtualCoins.SetNewCoins(left);
        else Preferences.SetInt(Match.PropertiesKeys.UserCoins, left);
        // Gives a loaded guest record the same purchases as the stored line, so the two agree.
        if (kx_DataBase.Instance is { LocalUser: { } guest }) guest.ShopData = kx_ShopUserData.FromLine(line);
        Preferences.Save();
        Bought(item);
    }

    private IEnumerator BuyOnServer(kx_ShopItemData item)
    {
        isBuying = true;
        LoadingPanel?.SetActive(true);
        // The finally block also runs on the early exits below, so a failed or refused purchase
        // still unlocks the shop and hides the loading panel.
        try
        {
            var holder = kx_DataBase.Instance!;
            LoginUserInfo user = holder.LocalUser!;
            var owned = (user.ShopData ?? new kx_ShopUserData()).ShopPurchases.Append(new kx_ShopPurchase((int)item.Type, item.ID)).ToList();
            string line = kx_ShopUserData.CompileLine(owned);
            // The form carries the item's price under "coins", not a balance, and the full
            // purchase list including the new item. The user's record stays unchanged until the
            // reply is accepted.
            FormRequest request = AccountRequest.Post(holder.Data!, URLType.Shop, holder.AddSessionToken(new Dictionary<string, string>
            {
                ["hash"] = holder.GetUserTokenComplete(),
                ["id"] = user.ID.ToString(CultureInfo.InvariantCulture),
                ["name"] = user.LoginName,
                ["coins"] = item.Price.ToString(CultureInfo.InvariantCulture),
                ["line"] = line,
            }));
            yield return request;
            if (AccountRequest.LogFailure(request, "Buying " + item.Name))
            {
                Say("The purchase failed: the account server could not be reached.");
                yield break;
            }
            string reply = request.Text.Trim();
            string[] fields = reply.Split('|');
            // Accepts exactly two fields with plain digits in the second: "done|350" gives a
            // balance of 350, while "done", "done|-5" and "done|1|2" all count as refusals.
            if (fields is not ["done", var left] || !int.TryParse(left, NumberStyles.None, CultureInfo.InvariantCulture, out int balance))
            {
                Log.Warning($"Buying {item.Name} was refused: {reply}");
                Say("Not bought: " + (reply == "13" ? "the shop's price has changed." : reply));
                yield break;
            }
            user.ShopData = kx_ShopUserData.FromLine(line);
            // Takes the server's figure instead of subtracting the price locally.
            user.Coins = balance;
            holder.FireUpdateData();
            Bought(item);
        }
        finally
        {
            isBuying = false;
            LoadingPanel?.SetActive(false);
        }
    }

    /// <summary>
    /// Call only after ownership and balance are stored, since the refreshes read them again.
    /// Refresh leaves MessageText alone, so the success message stays visible.
    /// </summary>
    private void Bought(kx_ShopItemData item)
    {
        Say("Bought: " + item.Name + ". Equip it in the loadout.", good: true);
        kx_LobbyUI.Instance?.RefreshCoins();
        Refresh();
    }

    private void Say(string text, bool good = false)
    {
        if (MessageText is null) return;
        MessageText.Content = text;
        MessageText.Color = good ? new Engine.Rendering.Color(0.36f, 0.78f, 0.42f) : new Engine.Rendering.Color(0.86f, 0.3f, 0.25f);
    }
}
