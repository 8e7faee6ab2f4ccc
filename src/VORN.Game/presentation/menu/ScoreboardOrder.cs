namespace VORN.Game.Presentation;

/// <summary>
/// The order of scoreboard rows: highest score on top; equal scores by name, so that every client, whatever order
/// its rows were made in, shows the same board.
/// </summary>
public static class ScoreboardOrder
{
    /// <summary><paramref name="rows"/> from the top of the board down.</summary>
    public static List<T> TopDown<T>(IEnumerable<T> rows, Func<T, int> score, Func<T, string> name) =>
        rows.OrderByDescending(score).ThenBy(name, StringComparer.Ordinal).ToList();
}
