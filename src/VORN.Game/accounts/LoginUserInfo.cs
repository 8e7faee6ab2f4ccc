using System.Globalization;

namespace VORN.Game.Accounts;

public enum Status
{
    NormalUser = 0,
    Admin = 1,
    Moderator = 2,
    Banned = 3,
}

/// <summary>The signed-in player's account record as the account server sends it.</summary>
public sealed class LoginUserInfo
{
    /// <summary>Fields of the record in the sign-in reply; our server appends the session token after them.</summary>
    public const int RecordFields = 15;
    public const int SessionTokenField = 15;

    public string LoginName = "";
    public string NickName = "";
    public int Kills;
    public int Deaths;
    public int Score;
    public int Coins;
    public int PlayTime;
    public string IP = "";
    public string SavedIP = "";
    public int ID;
    public List<string> FriendList = [];
    /// <summary>The clans that had invited the player when he signed in.</summary>
    public List<int> ClanInvitations = [];
    public Status UserStatus = Status.NormalUser;
    public kx_ShopUserData? ShopData;

    public bool IsStaff => UserStatus is Status.Admin or Status.Moderator;

    /// <summary>
    /// Fills the record from the "|"-split sign-in reply. Every field is read first and the record changes only when all
    /// of them are well formed, so a malformed reply never leaves a partial record; false and the reason otherwise.
    /// </summary>
    public bool ParseFullData(string[] fields, out string? error)
    {
        error = null;
        if (fields.Length < RecordFields)
        {
            error = $"the account record has {fields.Length} fields, {RecordFields} expected";
            return false;
        }
        if (!fields[0].Contains("success", StringComparison.Ordinal))
        {
            error = "the account record does not start with the success marker";
            return false;
        }
        string[] counterNames = ["kills", "deaths", "score", "play time", "status", "id", "coins"];
        int[] counterFields = [3, 4, 5, 6, 7, 8, 10];
        var counters = new int[counterFields.Length];
        for (int i = 0; i < counterFields.Length; i++)
        {
            if (!int.TryParse(fields[counterFields[i]].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out counters[i]))
            {
                error = $"the account record's {counterNames[i]} is not a number";
                return false;
            }
        }
        if (!Enum.IsDefined((Status)counters[4]))
        {
            error = $"the account record's status {counters[4]} is unknown";
            return false;
        }
        if (fields[1].Length == 0 || fields[2].Length == 0)
        {
            error = "the account record has no login or nick name";
            return false;
        }

        LoginName = fields[1];
        NickName = fields[2];
        (Kills, Deaths, Score, PlayTime) = (counters[0], counters[1], counters[2], counters[3]);
        UserStatus = (Status)counters[4];
        ID = counters[5];
        Coins = counters[6];
        FriendList = [];
        SetFriends(fields[9]);
        SavedIP = fields[11];
        ClanInvitations = fields[13].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(kx_DataBaseUtils.ToInt).Where(id => id > 0).ToList();
        ShopData = kx_ShopUserData.FromLine(fields[14]);
        return true;
    }

    /// <summary>A guest's record: only the locally kept purchases.</summary>
    public void ParseOfflineFullData(string line) => ShopData = kx_ShopUserData.FromLine(line);

    /// <summary>An empty line keeps the list; otherwise the names between "/", empty pieces kept.</summary>
    public void SetFriends(string line)
    {
        if (string.IsNullOrEmpty(line)) return;
        FriendList = [.. line.Split('/')];
    }

    /// <summary>Adds the totals as "kills", "deaths" and "score".</summary>
    public Dictionary<string, string> AddData(Dictionary<string, string> form)
    {
        form["kills"] = Kills.ToString(CultureInfo.InvariantCulture);
        form["deaths"] = Deaths.ToString(CultureInfo.InvariantCulture);
        form["score"] = Score.ToString(CultureInfo.InvariantCulture);
        return form;
    }

    public void SetNewData(int score, int kills, int deaths)
    {
        Score += score;
        Kills += kills;
        Deaths += deaths;
    }
}
