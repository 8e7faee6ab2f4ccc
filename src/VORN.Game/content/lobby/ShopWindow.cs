/*
 * Builds the shop window once, as a tree of UI elements, and hands the parts that change later to
 * a kx_ShopManager added to the window's own object. Build lays out the frame and balance, fills
 * the manager's Rows through Row, then lets BuildPreview fill its Preview fields. After that no
 * state is kept here: clicks run the manager's Preview, Buy and BuyCurrent, or the lobby's
 * ChangeWindow. Positions are measured from the top left with y growing downwards, so an anchor y
 * of 1 means the bottom edge.
 */
using System.Globalization;
using System.Numerics;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Lobby;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using static VORN.Game.Content.Lobby.LobbyWidgets;

namespace VORN.Game.Content.Lobby;

/// <summary>The lobby's shop window: the priced weapons on the left, the chosen one's preview and buy button on the right.</summary>
public static class ShopWindow
{
    private static readonly Color CoinGold = new(0.98f, 0.78f, 0.22f);

    public static void Build(RectTransform body, kx_LobbyUI ui)
    {
        Image panel = CardWindow(body, "Shop", "SHOP", "Spend your coins on weapons, then equip them in the loadout.", out RectTransform window);
        // The window's root is registered, not the inner panel, under the same name constant the
        // manager declares.
        ui.Windows[kx_ShopManager.WindowName] = window.SceneObject;
        var shop = window.SceneObject.AddComponent<kx_ShopManager>();

        Image balance = Panel(panel, "Balance", new Color(0.16f, 0.14f, 0.09f));
        balance.RectTransform.Place(new Vector2(1f, 0f), new Vector2(190f, 44f), new Vector2(-28f, 24f));
        Muted(balance, "YOUR COINS", 12f).RectTransform.Stretch(14f, 0f, 0f, 0f);
        shop.BalanceText = Heading(balance, "0", 20f);
        shop.BalanceText.Color = CoinGold;
        shop.BalanceText.Alignment = TextAlign.MiddleRight;
        shop.BalanceText.RectTransform.Stretch(0f, 0f, 14f, 0f);

        RectTransform rows = UiFactory.Element(panel, "Items");
        // The list covers x 28 to 628 and y 100 to 488; the preview starts at x 648 with the same
        // top and bottom, so change both together. With Row's height of 64 and 8 between, five
        // rows take 352 of the 388, while six would need 424.
        rows.Place(Vector2.Zero, new Vector2(600f, 388f), new Vector2(28f, 100f), Vector2.Zero);
        rows.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 8f;
        // Without game data the loop is skipped: the window is still built, with an empty list.
        if (kx_GameData.Instance is { } data)
            foreach (var item in kx_ShopManager.Catalogue(data)) shop.Rows.Add(Row(rows, shop, item));

        BuildPreview(panel, shop);

        shop.MessageText = Muted(panel, "", 15f, "Message");
        shop.MessageText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(760f, 30f), new Vector2(28f, -30f));
        Button back = Button(panel, "BACK", () => ui.ChangeWindow(kx_LobbyUI.HomeWindow), primary: false);
        back.RectTransform.Place(new Vector2(1f, 1f), new Vector2(110f, 42f), new Vector2(-28f, -24f));
        // Stretched over the whole panel and added after its other children, so it covers them
        // while a purchase runs; it starts hidden below.
        Image loading = Panel(panel, "Buying", new Color(0f, 0f, 0f, 0.55f));
        loading.RectTransform.Stretch();
        Text buying = Heading(loading, "BUYING...", 24f);
        buying.Alignment = TextAlign.MiddleCenter;
        buying.RectTransform.Stretch();
        shop.LoadingPanel = loading.SceneObject;
        loading.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Makes one catalogue line. The line is itself a button that previews the item, with a second
    /// button on it that buys; both handlers capture this item, so they keep working on it whatever
    /// is selected later. The returned ShopRow ties the item to the two parts whose visibility
    /// depends on ownership.
    /// </summary>
    private static kx_ShopManager.ShopRow Row(RectTransform parent, kx_ShopManager shop, kx_ShopItemData item)
    {
        Button select = UiFactory.Button(parent, "", Theme, item.Name);
        select.RectTransform.SizeDelta = new Vector2(0f, 64f);
        ((Image)select.TargetGraphic!).Color = Secondary;
        select.OnClick.AddListener(() => shop.Preview(item));
        Image icon = UiFactory.Panel(select, Color.White, Theme, "Icon");
        icon.Sprite = FeedIcons.Weapon(item.GunInfo);
        // Lets a click on the picture reach the row's button beneath it.
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(108f, 36f), new Vector2(16f, 0f));
        Heading(select, item.Name.ToUpperInvariant(), 18f).RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(240f, 30f), new Vector2(142f, 0f));
        // The invariant culture keeps the label the same under any regional settings: a price of
        // 500 reads "BUY  $500".
        Button buy = Button(select, string.Create(CultureInfo.InvariantCulture, $"BUY  ${item.Price}"), () => shop.Buy(item), name: "Buy");
        buy.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(150f, 40f), new Vector2(-12f, 0f));
        Image owned = Tag(select, "OWNED", Good, "Owned");
        // Shares the buy button's anchor and right offset, and neither is hidden here, so the
        // holder of the ShopRow has to show one or the other.
        owned.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(110f, 26f), new Vector2(-12f, 0f));
        return new kx_ShopManager.ShopRow { Item = item, Buy = buy, Owned = owned.SceneObject };
    }

    /// <summary>
    /// Creates the preview's empty texts, icon and bars and stores them on the manager. No item is
    /// chosen here, so name and price stay blank until the manager sets them.
    /// </summary>
    private static void BuildPreview(Image panel, kx_ShopManager shop)
    {
        Image preview = Panel(panel, "Preview", new Color(0.08f, 0.09f, 0.12f, 0.96f));
        preview.RectTransform.AnchorMin = Vector2.Zero;
        // Both y anchors are 0 while x runs from 0 to 1: the width follows the panel, less 648 on
        // the left and 28 on the right, and the height stays 488 - 100 = 388.
        preview.RectTransform.AnchorMax = new Vector2(1f, 0f);
        preview.RectTransform.OffsetMin = new Vector2(648f, 100f);
        preview.RectTransform.OffsetMax = new Vector2(-28f, 488f);
        shop.PreviewName = Heading(preview, "", 26f);
        shop.PreviewName.RectTransform.StretchTop(34f, 18f, 22f, 22f);
        shop.PreviewPrice = Heading(preview, "", 16f);
        shop.PreviewPrice.Color = CoinGold;
        shop.PreviewPrice.RectTransform.StretchTop(24f, 56f, 22f, 22f);
        shop.PreviewIcon = UiFactory.Panel(preview, Color.White, Theme, "Icon");
        shop.PreviewIcon.RaycastTarget = false;
        shop.PreviewIcon.PreserveAspect = true;
        shop.PreviewIcon.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300f, 100f), new Vector2(0f, 92f), new Vector2(0.5f, 0f));
        // The order is a contract with the manager: PreviewBars has no names, so index 0 is
        // damage, 1 fire rate, 2 accuracy and 3 weight.
        string[] labels = ["DAMAGE:", "FIRE RATE:", "ACCURACY:", "WEIGHT:"];
        shop.PreviewBars = new Image?[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // Gives 208, 238, 268 and 298. The last label ends at 320 and the buy button begins at
            // 388 - 20 - 44 = 324, so a fifth bar would run into it.
            float y = 208f + i * 30f;
            Muted(preview, labels[i], 13f, labels[i]).RectTransform.Place(Vector2.Zero, new Vector2(110f, 22f), new Vector2(22f, y), Vector2.Zero);
            Image track = UiFactory.Panel(preview, Theme.Field, Theme, "Track " + i);
            track.CornerRadius = 3f;
            track.RaycastTarget = false;
            track.RectTransform.AnchorMin = new Vector2(0f, 0f);
            track.RectTransform.AnchorMax = new Vector2(1f, 0f);
            // The label ends at 22 + 110 = 132, so the track starts 8 after it. It is 8 high and
            // centred in the 22 high line: 215 to 223 for the first.
            track.RectTransform.OffsetMin = new Vector2(140f, y + 7f);
            track.RectTransform.OffsetMax = new Vector2(-22f, y + 15f);
            Image fill = UiFactory.Panel(track, Theme.Accent, Theme, "Fill");
            fill.CornerRadius = 3f;
            fill.RaycastTarget = false;
            // The fill spans the whole track and shows its level by the filled share, not by a
            // changed width.
            fill.FillMethod = FillMethod.Horizontal;
            fill.RectTransform.Stretch();
            shop.PreviewBars[i] = fill;
        }
        // Passes the manager's method without an item, so the purchase concerns whatever is
        // current when the button is clicked.
        shop.PreviewBuy = Button(preview, "BUY", shop.BuyCurrent, name: "Buy Current");
        shop.PreviewBuy.RectTransform.Place(new Vector2(1f, 1f), new Vector2(150f, 44f), new Vector2(-22f, -20f));
    }
}
