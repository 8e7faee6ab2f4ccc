using System.Globalization;
using System.Text;
using VORN.Game.Match;

namespace VORN.Game.Bots;

/// <summary>
/// The statistics records as one text for a newcomer: "Name,Kills,Deaths,Score,Team,ViewID|" per record. A piece that
/// does not read as a record is skipped, so a damaged text never brings bad records in.
/// </summary>
public static class BotStatsText
{
    public static string Join(IEnumerable<BotsStats> records)
    {
        var text = new StringBuilder();
        foreach (var r in records)
            text.Append(CultureInfo.InvariantCulture, $"{r.Name},{r.Kills},{r.Deaths},{r.Score},{(int)r.Team},{r.ViewID}|");
        return text.ToString();
    }

    public static List<BotsStats> Parse(string? text, out int skipped)
    {
        var records = new List<BotsStats>();
        skipped = 0;
        if (string.IsNullOrEmpty(text)) return records;
        foreach (string piece in text.Split('|'))
        {
            if (piece.Length == 0) continue;
            if (Read(piece) is { } record) records.Add(record);
            else skipped++;
        }
        return records;
    }

    private static BotsStats? Read(string piece)
    {
        string[] f = piece.Split(',');
        if (f.Length != 6 || f[0].Length == 0) return null;
        if (!Int(f[1], out int kills) || !Int(f[2], out int deaths) || !Int(f[3], out int score) || !Int(f[4], out int team) || !Int(f[5], out int view))
            return null;
        if (!Enum.IsDefined(typeof(Team), team)) return null;
        return new BotsStats { Name = f[0], Kills = kills, Deaths = deaths, Score = score, Team = (Team)team, ViewID = view };
    }

    private static bool Int(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
