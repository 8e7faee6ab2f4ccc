using System.Globalization;
using VORN.Accounts.Domain;
using VORN.Game.Accounts;

namespace VORN.Game.Social.Clans;

/// <summary>One member of a clan: account id, nick name (filled by a later request) and rank.</summary>
public sealed class ClanMember
{
    public int ID;
    public string Name = "";
    public ClanRole Role;

    public string RoleName => Role.ToString().ToUpperInvariant();
}

/// <summary>
/// One clan as the clan replies describe it: the own clan (with its join requests), a search result, or a row of the
/// top list. The members, settings and id lists travel in the account server's comma texts.
/// </summary>
public sealed class kx_ClanInfo
{
    public const int MemberLimit = 20;

    public int ID = -1;
    public string Name = "";
    public int Score;
    public string Date = "";
    public string Description = "";
    public bool AllCanInvite = true;
    public bool isPublic = true;
    public List<ClanMember> Members = [];
    public string SourceMembers = "";
    public List<int> ClanJoinRequests = [];
    public bool haveClan;

    public int MembersCount => Members.Count;
    public bool IsFull => Members.Count >= MemberLimit;
    public string StateText => (isPublic ? "PUBLIC" : "PRIVATE") + (IsFull ? " [FULL]" : "");
    public string MembersCountText => string.Format(CultureInfo.InvariantCulture, "{0} / {1}", MembersCount, MemberLimit);

    /// <summary>The rank of <paramref name="accountId"/> in this clan; <see cref="ClanRole.Member"/> when not listed.</summary>
    public ClanRole PlayerRole(int accountId) => Members.FirstOrDefault(m => m.ID == accountId)?.Role ?? ClanRole.Member;

    public ClanMember? Leader() => Members.FirstOrDefault(m => m.Role == ClanRole.Leader);

    public string SettingsText() => ClanTexts.FormatSettings(AllCanInvite, isPublic);

    /// <summary>The members text with <paramref name="change"/> applied to each member (null drops the member).</summary>
    public string MembersText(Func<ClanMember, ClanRole?> change) =>
        ClanTexts.FormatMembers(Members.Select(m => (m, role: change(m))).Where(e => e.role is not null).Select(e => new ClanMemberEntry(e.m.ID, e.role!.Value)));

    /// <summary>The request list without <paramref name="id"/>, as the accept and refuse requests carry it.</summary>
    public string RequestsWithout(int id) => ClanTexts.FormatIds(ClanJoinRequests.Where(r => r != id));

    /// <summary>The own clan's reply: yes|name|date|members|requests|score|settings|description; null when it is no clan.</summary>
    public static kx_ClanInfo? FromOwnClan(string body)
    {
        string[] f = body.Trim().Split('|');
        if (f.Length < 8 || !f[0].Contains("yes", StringComparison.Ordinal)) return null;
        var info = new kx_ClanInfo { Name = f[1], Date = f[2], Score = kx_DataBaseUtils.ToInt(f[5]), Description = f[7], haveClan = true };
        return info.TakeMembers(f[3]) && ClanTexts.TryParseIds(f[4], out info.ClanJoinRequests) && info.TakeSettings(f[6]) ? info : null;
    }

    /// <summary>The search reply: yes|name|id|date|members|score|description|settings; null when nothing was found.</summary>
    public static kx_ClanInfo? FromSearch(string body)
    {
        string[] f = body.Trim().Split('|');
        if (f.Length < 8 || !f[0].Contains("yes", StringComparison.Ordinal)) return null;
        var info = new kx_ClanInfo { Name = f[1], ID = kx_DataBaseUtils.ToInt(f[2]), Date = f[3], Score = kx_DataBaseUtils.ToInt(f[5]), Description = f[6], haveClan = true };
        return info.TakeMembers(f[4]) && info.TakeSettings(f[7]) ? info : null;
    }

    /// <summary>The member names reply: "id|name" records joined by "-"; a member missing from it keeps an empty name.</summary>
    public void TakeMemberNames(string body)
    {
        foreach (string record in body.Trim().Split('-', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] f = record.Split('|');
            if (f.Length < 2) continue;
            int id = kx_DataBaseUtils.ToInt(f[0]);
            foreach (ClanMember member in Members.Where(m => m.ID == id)) member.Name = f[1];
        }
    }

    private bool TakeMembers(string text)
    {
        SourceMembers = text;
        if (!ClanTexts.TryParseMembers(text, out var entries)) return false;
        Members = entries.Select(e => new ClanMember { ID = e.AccountId, Role = e.Role }).ToList();
        return true;
    }

    private bool TakeSettings(string text)
    {
        if (!ClanTexts.TryParseSettings(text, out bool allCanInvite, out bool open)) return false;
        (AllCanInvite, isPublic) = (allCanInvite, open);
        return true;
    }
}

/// <summary>A row of the top list: name, score, members.</summary>
public sealed record TopClan(string Name, int Score, int Members)
{
    /// <summary>One clan per line "name|score|members"; "empty" (or a line without "|") gives no row.</summary>
    public static List<TopClan> Read(string body)
    {
        if (body.Contains("empty", StringComparison.Ordinal)) return [];
        return body.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Contains('|'))
            .Select(l => l.Split('|')).Select(f => new TopClan(f[0], kx_DataBaseUtils.ToInt(f.ElementAtOrDefault(1)), kx_DataBaseUtils.ToInt(f.ElementAtOrDefault(2)))).ToList();
    }
}

/// <summary>A join request as the request-names reply lists it: "yes|name,id|name,id".</summary>
public sealed record ClanJoinRequest(string Name, int ID)
{
    public static List<ClanJoinRequest> Read(string body)
    {
        string[] f = body.Trim().Split('|');
        if (f.Length == 0 || !f[0].Contains("yes", StringComparison.Ordinal)) return [];
        return f.Skip(1).Where(p => p.Length > 0).Select(p => p.Split(',')).Where(p => p.Length >= 2)
            .Select(p => new ClanJoinRequest(p[0], kx_DataBaseUtils.ToInt(p[1]))).ToList();
    }
}
