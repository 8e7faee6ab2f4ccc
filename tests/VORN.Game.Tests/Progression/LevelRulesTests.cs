/*
 * Checks how a score is turned into a level index: the answer is the last threshold the score
 * reaches, and 0 when it reaches none. The lookup tests build small tables of their own through
 * Table, so they do not depend on the game's real numbers. The last test reads the shipped table
 * instead and checks its shape.
 */
using VORN.Game.Progression;

namespace VORN.Game.Tests.Progression;

public sealed class LevelRulesTests
{
    private static kx_LevelManager Table(params int[] thresholds) =>
        new() { Levels = thresholds.Select((t, i) => new LevelInfo { Name = "L" + i, ScoreNeeded = t }).ToList() };

    [Theory]
    [InlineData(0, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(101, 1)]
    [InlineData(299, 1)]
    [InlineData(300, 2)]
    [InlineData(301, 2)]
    [InlineData(5000, 2)]
    [InlineData(int.MaxValue, 2)]
    [InlineData(-5, 0)]
    public void AScoreIsAtTheLastLevelWhoseThresholdItReaches(int score, int level) =>
        Assert.Equal(level, Table(0, 100, 300).GetLevelID(score));

    /// <summary>
    /// With thresholds 50 and 100, a score of 10 reaches neither and still gives index 0, just as
    /// 50 does.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    public void AScoreBelowTheFirstThresholdStillCountsAsTheFirstLevel(int score, int level) =>
        Assert.Equal(level, Table(50, 100).GetLevelID(score));

    [Fact]
    public void AnEmptyTableIsLevelZero() => Assert.Equal(0, Table().GetLevelID(12345));

    [Fact]
    public void TheShippedTableStartsAtZeroAndRises()
    {
        kx_LevelManager.Use(null);
        var levels = kx_LevelManager.Instance.Levels;
        Assert.True(levels.Count >= 2, $"the shipped table has {levels.Count} levels");
        Assert.Equal(0, levels[0].ScoreNeeded);
        // Zip pairs each level with its successor, and the strict comparison also refuses two
        // levels that need the same score.
        Assert.All(levels.Zip(levels.Skip(1)), pair => Assert.True(pair.First.ScoreNeeded < pair.Second.ScoreNeeded, $"{pair.First.Name} {pair.First.ScoreNeeded} then {pair.Second.Name} {pair.Second.ScoreNeeded}"));
    }
}
