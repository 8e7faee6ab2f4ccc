using System.Globalization;

namespace VORN.Game.Match;

/// <summary>
/// How many of each player's points sent to the master have been added to the team scores, kept in the room (by
/// actor, as "actor:total" pairs) so that a new master knows which points the old one took with it.
/// </summary>
public static class TeamPointTotals
{
    public static Dictionary<int, int> Read(object? value)
    {
        var totals = new Dictionary<int, int>();
        if (value is not string text) return totals;
        foreach (string pair in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = pair.Split(':');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int actor)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int total))
                totals[actor] = total;
        }
        return totals;
    }

    public static string Write(IReadOnlyDictionary<int, int> totals) =>
        string.Join(';', totals.OrderBy(t => t.Key).Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key}:{t.Value}")));
}
