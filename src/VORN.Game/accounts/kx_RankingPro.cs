/*
 * Fetches the ranking from the account server and shows it as rows under a panel. The first load
 * starts with the component and later ones go through Refresh; both run GetRanking, which posts
 * the request, waits for the reply, parses it with ReadRanking and hands the list to InstanceUI.
 * Nothing here sorts, so an account's position in the reply is its rank. currentList holds the
 * rows on screen so that the next build can destroy them, and Requesting keeps Refresh from
 * overlapping a running load.
 */
using System.Collections;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.UI;
using VORN.Engine.Web;

namespace VORN.Game.Accounts;

/// <summary>
/// The ranking board: the best accounts in the account server's order, one row each, numbered from 1, and the
/// signed-in player's own place among them.
/// </summary>
public sealed class kx_RankingPro : Behaviour
{
    /// <summary>The reply when no account is registered.</summary>
    public const string NoAccounts = "009";
    public const string NotRankedText = "You are not among the best {0} yet.";
    public const string OwnPlaceText = "Your place: <b>#{0}</b>";

    /// <summary>
    /// Number of places asked for. It is sent as "top" and also fills NotRankedText, so 100 reads
    /// "You are not among the best 100 yet."
    /// </summary>
    public int Top = 100;
    public SceneObject? RankingUIPrefab { get; set; }
    public Transform? RankingPanel { get; set; }
    /// <summary>The signed-in player's place; empty for a guest.</summary>
    public Text? OwnPlaceLabel { get; set; }
    public kx_LoginProDataBase? LoginDataBase { get; set; }
    public readonly List<kx_RankingUIPro> currentList = [];

    public bool Requesting { get; private set; }

    protected override void OnStart()
    {
        // Settings assigned beforehand win; the shared instance only fills a null.
        LoginDataBase ??= kx_LoginProDataBase.Instance;
        StartRoutine(GetRanking());
    }

    /// <summary>Asks again, unless a request runs (its rows then stay).</summary>
    public void Refresh()
    {
        if (Requesting) return;
        Clean();
        StartRoutine(GetRanking());
    }

    public IEnumerator GetRanking()
    {
        if (LoginDataBase is not { } settings) yield break;
        // Set only once settings exist, and cleared in the finally block after a failure, an empty
        // ranking or a full one alike, so a failed load does not block the next Refresh.
        Requesting = true;
        try
        {
            FormRequest request = AccountRequest.Post(settings, URLType.Ranking, new Dictionary<string, string>
            {
                ["top"] = Top.ToString(CultureInfo.InvariantCulture),
            });
            yield return request;
            if (AccountRequest.LogFailure(request, "Loading the ranking")) yield break;
            if (request.Text.Contains(NoAccounts, StringComparison.Ordinal))
            {
                Log.Info("The ranking is empty: no account is registered.");
                yield break;
            }
            InstanceUI(ReadRanking(request.Text));
        }
        finally
        {
            Requesting = false;
        }
    }

    /// <summary>One account per non-empty line: login name, nick name, kills, deaths, score and status; numbers not read as such count 0.</summary>
    public static List<LoginUserInfo> ReadRanking(string body)
    {
        var users = new List<LoginUserInfo>();
        foreach (string raw in body.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            string[] f = line.Split('|');
            // A short line yields empty strings for what it lacks: "ann|Ann|7" has three fields,
            // so deaths, score and status are all read from "".
            string Field(int i) => i < f.Length ? f[i] : "";
            // A number that matches no Status member becomes NormalUser below, so an unknown code
            // cannot give a row a staff tag.
            int status = kx_DataBaseUtils.ToInt(Field(5));
            users.Add(new LoginUserInfo
            {
                LoginName = Field(0),
                NickName = Field(1),
                Kills = kx_DataBaseUtils.ToInt(Field(2)),
                Deaths = kx_DataBaseUtils.ToInt(Field(3)),
                Score = kx_DataBaseUtils.ToInt(Field(4)),
                UserStatus = Enum.IsDefined((Status)status) ? (Status)status : Status.NormalUser,
            });
        }
        return users;
    }

    public void InstanceUI(List<LoginUserInfo> users)
    {
        Clean();
        if (RankingUIPrefab is null || RankingPanel is null) return;
        for (int i = 0; i < users.Count; i++)
        {
            SceneObject row = SceneObject.Instantiate(RankingUIPrefab, RankingPanel);
            row.SetActive(true);
            kx_RankingUIPro entry = row.GetComponent<kx_RankingUIPro>()!;
            entry.SetInfo(users[i], i + 1);
            currentList.Add(entry);
        }
        ShowOwnPlace(users);
    }

    public void Clean()
    {
        foreach (kx_RankingUIPro row in currentList) SceneObject.Destroy(row.SceneObject);
        currentList.Clear();
    }

    private void ShowOwnPlace(List<LoginUserInfo> users)
    {
        if (OwnPlaceLabel is null) return;
        if (kx_DataBase.Instance is not { isGuest: false, LocalUser: { } own })
        {
            OwnPlaceLabel.Content = "";
            return;
        }
        // FindIndex gives -1 for no match, so adding 1 makes 0 mean unlisted and index 0 place 1.
        // The comparison is case-sensitive.
        int place = users.FindIndex(u => u.LoginName == own.LoginName) + 1;
        OwnPlaceLabel.Content = place > 0
            ? string.Format(CultureInfo.InvariantCulture, OwnPlaceText, place)
            : string.Format(CultureInfo.InvariantCulture, NotRankedText, Top);
    }
}
