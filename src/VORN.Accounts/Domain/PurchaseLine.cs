/*
 * Converts purchases to one line of text and back, so that "0,3-1,12-" stands for item 3 of type 0
 * and item 12 of type 1.
 */
using System.Globalization;
using System.Text;

namespace VORN.Accounts.Domain;

/// <summary>One owned shop item.</summary>
public readonly record struct Purchase(int TypeId, int Id);

/// <summary>The text form of a purchase list: "type,id-" per item, in list order.</summary>
public static class PurchaseLine
{
    public const int MaxItems = 512;

    /// <summary>
    /// An empty line gives true and an empty list. The limit is checked after reading, so on false
    /// the list may be partly or wholly filled and should not be used.
    /// </summary>
    public static bool TryParse(string line, out List<Purchase> purchases)
    {
        purchases = [];
        foreach (var piece in line.Split('-', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = piece.Split(',');
            // Digits only: a space, a plus sign or a number too large for an int refuses the whole
            // line.
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var type)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                return false;
            }
            purchases.Add(new Purchase(type, id));
        }
        return purchases.Count <= MaxItems;
    }

    public static string Format(IEnumerable<Purchase> purchases)
    {
        var text = new StringBuilder();
        foreach (var p in purchases)
        {
            text.Append(CultureInfo.InvariantCulture, $"{p.TypeId},{p.Id}-");
        }
        return text.ToString();
    }
}
