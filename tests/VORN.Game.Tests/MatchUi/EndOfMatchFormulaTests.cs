/*
 * Checks the numbers and texts of the end-of-match totals that MatchSummary works out from a
 * match's results. Compute adds the pay for rounded play time and the win bonus to the score, and
 * the total is turned into whole coins by the rule of CoinsFor. Rewards and coin value are passed
 * in, so the game's own settings cannot shift the expected values.
 */
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Tests.MatchUi;

public sealed class EndOfMatchFormulaTests
{
    private static readonly ScoreRewards Rewards = new() { ScorePerKill = 50, ScorePerHeadShot = 25, ScoreForWinMatch = 100, ScorePerTimePlayed = 3 };

    /// <summary>
    /// Whole-number division, so 7 kills to 2 deaths is 3 and 1 to 3 is 0. Without deaths the
    /// result is the kills; without kills it is the deaths made negative.
    /// </summary>
    [Theory]
    [InlineData(0, 4, -4)]
    [InlineData(7, 2, 3)]
    [InlineData(5, 0, 5)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 3, 0)]
    [InlineData(9, 3, 3)]
    public void KillDeathRatio(int kills, int deaths, int expected) => Assert.Equal(expected, MatchSummary.KillDeathRatio(kills, deaths));

    /// <summary>
    /// The time is rounded before it is paid and shown: 125.5 s becomes 126, which earns 126 * 3 =
    /// 378 and reads 02:06. 59.6 s carries over into a full minute.
    /// </summary>
    [Theory]
    [InlineData(124.5f, 124, "02:04")]
    [InlineData(125.5f, 126, "02:06")]
    [InlineData(124.49f, 124, "02:04")]
    [InlineData(0.5f, 0, "00:00")]
    [InlineData(59.6f, 60, "01:00")]
    [InlineData(3599f, 3599, "59:59")]
    public void PlayTimeRoundsHalvesToEven(float played, int seconds, string shown)
    {
        var summary = MatchSummary.Compute(0, 0, 0, played, 0, won: false, Rewards, 1000);
        Assert.Equal(seconds, summary.SecondsPlayed);
        Assert.Equal(seconds * 3, summary.TimeScore);
        Assert.Equal(shown, summary.TimeText);
        Assert.Equal($"TIME PLAYED <b>{shown}</b> +{seconds * 3}", summary.TimeLine);
    }

    /// <summary>
    /// The total must exceed the value of one coin before anything is paid: 1000 gives 0, 1001
    /// gives 1. Above that it is whole-number division, so 2999 gives 2. A coin value of 0 yields
    /// no coins instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 0)]
    [InlineData(2000, 1000, 2)]
    [InlineData(1001, 1000, 1)]
    [InlineData(2999, 1000, 2)]
    [InlineData(999, 1000, 0)]
    [InlineData(0, 1000, 0)]
    [InlineData(-50, 1000, 0)]
    [InlineData(500, 0, 0)]
    [InlineData(500, 1, 500)]
    [InlineData(1, 1, 0)]
    public void Coins(int total, int coinValue, int coins) => Assert.Equal(coins, MatchSummary.CoinsFor(total, coinValue));

    public static TheoryData<int, int, int, float, int, bool, int, int, int> Totals => new()
    {
        // kills, deaths, score, played, headshots, won -> win score, total, coins
        { 4, 2, 275, 100f, 1, true, 100, 275 + 300 + 100, 0 },
        { 4, 2, 275, 100f, 1, false, 0, 275 + 300, 0 },
        { 20, 1, 1500, 200f, 6, true, 100, 1500 + 600 + 100, 2 },
        { 0, 3, 0, 10f, 0, false, 0, 30, 0 },
        // Headshots are counted in the score already: they never raise the total.
        { 2, 0, 150, 300f, 2, false, 0, 150 + 900, 1 },
    };

    [Theory]
    [MemberData(nameof(Totals))]
    public void TotalAddsTimeAndWinButNotHeadshotsAgain(int kills, int deaths, int score, float played, int headshots, bool won, int winScore, int total, int coins)
    {
        var summary = MatchSummary.Compute(kills, deaths, score, played, headshots, won, Rewards, 1000);
        Assert.Equal(winScore, summary.WinScore);
        Assert.Equal(total, summary.Total);
        Assert.Equal(coins, summary.Coins);
        Assert.Equal(headshots * 25, summary.HeadshotScore);
    }

    [Fact]
    public void SummaryLinesCarryTheirLabelsAndValues()
    {
        // 61 s earn 183, so the total is 400 + 183 = 583 and, at 100 a coin, 5 coins. The score
        // line shows 400 - 2 * 25 = 350.
        var summary = MatchSummary.Compute(kills: 7, deaths: 2, score: 400, playedTime: 61f, headshots: 2, won: false, Rewards, 100);
        Assert.Equal("KILLS: <b>7</b>", summary.KillsLine);
        Assert.Equal("DEATHS: <b>2</b>", summary.DeathsLine);
        // The score line leaves out the headshot bonus, which has its own line.
        Assert.Equal("SCORE: <b>350</b>", summary.ScoreLine);
        Assert.Equal("EXCELLENT! <b>2</b> +50", summary.HeadshotsLine);
        Assert.Equal("Win Match: +0", summary.WinLine);
        Assert.Equal("3\n<size=10>KDR</size>", summary.KdrLine);
        Assert.Equal("583\n<size=9>TOTAL SCORE</size>", summary.TotalLine);
        Assert.Equal("+5\n<size=9>COINS</size>", summary.CoinsLine);
    }
}
