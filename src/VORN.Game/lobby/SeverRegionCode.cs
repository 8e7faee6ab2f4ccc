namespace VORN.Game.Lobby;

/// <summary>The room server's regions; a member's name is the region token the client connects with.</summary>
public enum SeverRegionCode
{
    eu = 0,
    us = 1,
    asia = 2,
    jp = 3,
    none = 4,
    au = 5,
    usw = 6,
    sa = 7,
    cae = 8,
    kr = 9,
    @in = 10,
    ru = 11,
    rue = 12,
}

/// <summary>
/// The region drop-down lists the twelve real regions in value order; <see cref="SeverRegionCode.none"/> has no entry,
/// so entries from index 4 on stand for the region one above.
/// </summary>
public static class LobbyRegions
{
    public const int Count = 12;

    private static readonly string[] Labels =
    [
        "Europe", "United States East", "Asia", "Japan", "Australia", "United States West",
        "South America", "Canada East", "South Korea", "India", "Russia", "Russia East",
    ];

    public static SeverRegionCode RegionOf(int dropdownIndex) => (SeverRegionCode)(dropdownIndex <= 3 ? dropdownIndex : dropdownIndex + 1);

    /// <summary>The entry of a saved region token; a token that names no region gives the entry of <paramref name="fallback"/>.</summary>
    public static int DropdownIndexOf(string savedToken, SeverRegionCode fallback)
    {
        var names = Enum.GetNames<SeverRegionCode>();
        int position = Array.IndexOf(names, savedToken);
        if (position < 0 || position == (int)SeverRegionCode.none) position = (int)fallback;
        return position > 4 ? position - 1 : position;
    }

    /// <summary>"Europe (eu)" and so on, in drop-down order.</summary>
    public static IEnumerable<string> DropdownLabels() =>
        Enumerable.Range(0, Count).Select(i => $"{Labels[i]} ({RegionOf(i)})");
}
