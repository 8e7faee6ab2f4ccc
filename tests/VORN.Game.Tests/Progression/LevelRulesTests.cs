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

    [Theory]
    [InlineData(10, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    public void AScoreBelowTheFirstThresholdStillCountsAsTheFirstLevel(int score, int level) =>
        Assert.Equal(level, Table(50, 100).GetLevelID(score));

    [Theory]
    [InlineData(0, "L1")]
    [InlineData(150, "L2")]
    [InlineData(300, "L2")]
    [InlineData(9999, "L2")]
    public void TheNextLevelIsTheOneAfterAndTheLastStaysTheLast(int score, string next) =>
        Assert.Equal(next, Table(0, 100, 300).GetNextLevel(score)!.Name);

    [Fact]
    public void AnEmptyTableIsLevelZeroWithNoEntries()
    {
        var table = Table();
        Assert.Equal(0, table.GetLevelID(12345));
        Assert.Null(table.GetLevel(12345));
        Assert.Null(table.GetNextLevel(12345));
    }

    [Theory]
    [InlineData(90, 0, false)]
    [InlineData(100, 0, true)]
    [InlineData(350, 1, true)]
    [InlineData(299, 1, false)]
    public void ACheckFlagsANewLevelOnlyAboveTheRememberedOne(int score, int remembered, bool raised)
    {
        var table = Table(0, 100, 300);
        table.LastLevel = remembered;
        table.Check(score);
        Assert.Equal(raised, table.isNewLevel);
        table.Refresh();
        Assert.False(table.isNewLevel);
    }

    [Fact]
    public void TheShippedTableStartsAtZeroAndRises()
    {
        kx_LevelManager.Use(null);
        var levels = kx_LevelManager.Instance.Levels;
        Assert.True(levels.Count >= 2, $"the shipped table has {levels.Count} levels");
        Assert.Equal(0, levels[0].ScoreNeeded);
        Assert.All(levels.Zip(levels.Skip(1)), pair => Assert.True(pair.First.ScoreNeeded < pair.Second.ScoreNeeded, $"{pair.First.Name} {pair.First.ScoreNeeded} then {pair.Second.Name} {pair.Second.ScoreNeeded}"));
    }
}
