using System.Globalization;
using System.Text.Json;

namespace VORN.Accounts.Domain;

/// <summary>The prices the server sells shop items at, keyed "type,id" as in the purchase line. A purchase is charged
/// the listed price whatever the request says; an item that is not listed is not sold, so an empty list sells
/// nothing.</summary>
public sealed class ShopCatalogue
{
    public const int WeaponType = 0;
    private readonly Dictionary<Purchase, int> _prices;

    private ShopCatalogue(Dictionary<Purchase, int> prices) => _prices = prices;

    public int Count => _prices.Count;

    public static bool TryCreate(IReadOnlyDictionary<string, int> prices, out ShopCatalogue catalogue)
    {
        var parsed = new Dictionary<Purchase, int>();
        foreach (var (key, price) in prices)
        {
            var parts = key.Split(',');
            if (parts.Length != 2 || price < 1
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var type)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                catalogue = new ShopCatalogue([]);
                return false;
            }
            parsed[new Purchase(type, id)] = price;
        }
        catalogue = new ShopCatalogue(parsed);
        return true;
    }

    /// <summary>The weapon prices of the game's registry (its "AllWeapons" list, where a weapon's id is its index);
    /// free weapons are not sold. Null and the reason when the text is not such a registry.</summary>
    public static ShopCatalogue? FromRegistry(string registryJson, out string? problem)
    {
        problem = null;
        try
        {
            using var document = JsonDocument.Parse(registryJson, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!document.RootElement.TryGetProperty("AllWeapons", out var weapons) || weapons.ValueKind != JsonValueKind.Array)
            {
                problem = "it has no AllWeapons list";
                return null;
            }
            var prices = new Dictionary<Purchase, int>();
            int id = 0;
            foreach (var weapon in weapons.EnumerateArray())
            {
                if (weapon.ValueKind == JsonValueKind.Object && weapon.TryGetProperty("Price", out var price) && price.TryGetInt32(out var value) && value >= 1)
                {
                    prices[new Purchase(WeaponType, id)] = value;
                }
                id++;
            }
            return new ShopCatalogue(prices);
        }
        catch (JsonException error)
        {
            problem = error.Message;
            return null;
        }
    }

    /// <summary>The listed price, or null for an item that is not sold.</summary>
    public int? PriceOf(Purchase item) => _prices.TryGetValue(item, out var price) ? price : null;
}
