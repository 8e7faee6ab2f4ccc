using System.Globalization;
using System.Text;
using VORN.Engine.Storage;

namespace VORN.Game.Accounts;

public enum ShopItemType
{
    Weapon = 0,
    Camo = 1,
    PlayerSkin = 2,
    PlayerAccesory = 3,
    None = 99,
}

/// <summary>One owned item.</summary>
public sealed record kx_ShopPurchase(int TypeID, int ID);

/// <summary>
/// The items one player owns, read from and written as a purchase line: "{type},{id}-" per item, in order.
/// Pieces that are not two integers are skipped, so a damaged line loses only the damaged items.
/// </summary>
public sealed class kx_ShopUserData
{
    /// <summary>Preference key of a guest's purchase line.</summary>
    public const string GuestPurchasesKey = "weaponPurchasesLine";

    public string PurchasesSource = "";
    public List<kx_ShopPurchase> ShopPurchases = [];

    /// <summary>What the local player owns: the signed-in record's purchases, else the guest's from the preference store.</summary>
    public static kx_ShopUserData Local() =>
        kx_DataBase.Instance is { isGuest: false, LocalUser.ShopData: { } owned } ? owned : FromLine(Preferences.GetString(GuestPurchasesKey));

    public static kx_ShopUserData FromLine(string? line)
    {
        var data = new kx_ShopUserData();
        data.GetInfo(line);
        return data;
    }

    public void GetInfo(string? data)
    {
        PurchasesSource = data ?? "";
        ShopPurchases = ReadLine(PurchasesSource);
    }

    public bool isItemPurchase(int typeID, int ID) => ShopPurchases.Exists(p => p.TypeID == typeID && p.ID == ID);

    public bool isItemPurchase(kx_ShopPurchase data) => isItemPurchase(data.TypeID, data.ID);

    public static List<kx_ShopPurchase> ReadLine(string line)
    {
        var purchases = new List<kx_ShopPurchase>();
        foreach (string piece in line.Split('-', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = piece.Split(',');
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int type)
                && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
                purchases.Add(new kx_ShopPurchase(type, id));
        }
        return purchases;
    }

    public static string CompileLine(IEnumerable<kx_ShopPurchase> purchases)
    {
        var line = new StringBuilder();
        foreach (kx_ShopPurchase p in purchases) line.Append(CultureInfo.InvariantCulture, $"{p.TypeID},{p.ID}-");
        return line.ToString();
    }
}
