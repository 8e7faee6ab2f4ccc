namespace VORN.Game.Presentation;

/// <summary>
/// The order of scoreboard rows: highest score on top; among equal scores the row made later is higher
/// (a stable ascending sort read from the end).
/// </summary>
public static class ScoreboardOrder
{
    /// <summary><paramref name="rows"/> (in creation order) from the top of the board down.</summary>
    public static List<T> TopDown<T>(IEnumerable<T> rows, Func<T, int> score)
    {
        List<T> ordered = rows.OrderBy(score).ToList();
        ordered.Reverse();
        return ordered;
    }
}
