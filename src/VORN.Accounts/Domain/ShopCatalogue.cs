using System.Globalization;

namespace VORN.Accounts.Domain;

/// <summary>Prices the server holds for shop items, keyed "type,id" as in the purchase line. The item list lives
/// in the game's data; an operator who copies its prices here stops clients from naming their own price. Without
/// any, the price in the request is taken.</summary>
public sealed class ShopCatalogue
{
    private readonly Dictionary<Purchase, int> _prices;

    private ShopCatalogue(Dictionary<Purchase, int> prices) => _prices = prices;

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

    public bool Accepts(Purchase item, int price) =>
        price >= 1 && (_prices.Count == 0 || (_prices.TryGetValue(item, out var listed) && listed == price));
}
