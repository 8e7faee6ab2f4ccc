namespace VORN.Game.Accounts;

/// <summary>One downloaded ban.</summary>
public sealed record BanUserInfo(string User, string Reason, string IP, string BannedBy)
{
    /// <summary>
    /// The ban list reply: a "result" header row, then one "User|Reason|IP|BannedBy" row per ban. Only the header is
    /// skipped, so a ban whose reason happens to contain the word is still read; rows of the wrong shape are dropped.
    /// </summary>
    public static List<BanUserInfo> ReadList(string body)
    {
        var bans = new List<BanUserInfo>();
        bool headerSeen = false;
        foreach (string raw in body.Split('\n'))
        {
            string row = raw.TrimEnd('\r');
            if (row.Trim().Length == 0) continue;
            if (!headerSeen && row.Contains("result", StringComparison.Ordinal))
            {
                headerSeen = true;
                continue;
            }
            string[] fields = row.Split('|');
            if (fields.Length == 4) bans.Add(new BanUserInfo(fields[0], fields[1], fields[2], fields[3]));
        }
        return bans;
    }
}
