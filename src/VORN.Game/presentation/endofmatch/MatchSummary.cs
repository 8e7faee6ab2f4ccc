using System.Globalization;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>
/// The local player's totals of one match as the end-of-match screen shows and saves them. The headshot bonus is
/// already inside the round score (it is added at each headshot kill), so it is shown apart but never added again.
/// </summary>
public sealed record MatchSummary(int Kills, int Deaths, int Score, int Kdr, int SecondsPlayed, int TimeScore, int Headshots, int HeadshotScore,
    bool Won, int WinScore, int Total, int Coins)
{
    public static MatchSummary Compute(int kills, int deaths, int score, float playedTime, int headshots, bool won, ScoreRewards rewards, int coinScoreValue)
    {
        int seconds = (int)Math.Round(playedTime, MidpointRounding.ToEven);
        int timeScore = seconds * rewards.ScorePerTimePlayed;
        int winScore = won ? rewards.ScoreForWinMatch : 0;
        int total = score + timeScore + winScore;
        return new MatchSummary(kills, deaths, score, KillDeathRatio(kills, deaths), seconds, timeScore, headshots, headshots * rewards.ScorePerHeadShot,
            won, winScore, total, CoinsFor(total, coinScoreValue));
    }

    /// <summary>Kills over deaths in whole numbers; without kills, the deaths as a negative number.</summary>
    public static int KillDeathRatio(int kills, int deaths) => kills >= 1 ? deaths >= 1 ? kills / deaths : kills : -deaths;

    /// <summary>Whole coins for a total; a total of exactly one coin's value, or less, earns none.</summary>
    public static int CoinsFor(int total, int coinScoreValue) =>
        total >= 1 && coinScoreValue >= 1 && total > coinScoreValue ? total / coinScoreValue : 0;

    /// <summary>The time played as minutes and seconds.</summary>
    public string TimeText => string.Create(CultureInfo.InvariantCulture, $"{SecondsPlayed / 60:00}:{SecondsPlayed % 60:00}");

    public string KillsLine => Line(kx_GameTexts.Kills, Kills);
    public string DeathsLine => Line(kx_GameTexts.Deaths, Deaths);
    public string ScoreLine => Line(kx_GameTexts.Score, Score - HeadshotScore);
    public string WinLine => string.Format(CultureInfo.InvariantCulture, kx_GameTexts.WinMatch, WinScore);
    public string KdrLine => string.Create(CultureInfo.InvariantCulture, $"{Kdr}\n<size=10>KDR</size>");
    public string TimeLine => string.Create(CultureInfo.InvariantCulture, $"{kx_GameTexts.TimePlayed.ToUpperInvariant()} <b>{TimeText}</b> +{TimeScore}");
    public string HeadshotsLine => string.Create(CultureInfo.InvariantCulture, $"{kx_GameTexts.HeadShot.ToUpperInvariant()} <b>{Headshots}</b> +{HeadshotScore}");
    public string TotalLine => string.Create(CultureInfo.InvariantCulture, $"{Total}\n<size=9>{kx_GameTexts.TotalScore.ToUpperInvariant()}</size>");
    public string CoinsLine => string.Create(CultureInfo.InvariantCulture, $"+{Coins}\n<size=9>COINS</size>");

    private static string Line(string label, int value) => string.Create(CultureInfo.InvariantCulture, $"{label.ToUpperInvariant()}: <b>{value}</b>");
}
