/*
 * Builds the replies of the clan screens from stored data and writes nothing. Each method loads
 * what it needs through the store and turns it into a word, a record or rows. Three of them share
 * MembersTextAsync for the member list. Record values carry no names, so a client can tell them
 * apart only by position, and their order is part of the contract.
 */
using System.Globalization;
using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>The clan requests that only read: top clans, one clan's basics, a search, the own clan, its member
/// names and the names behind its join requests.</summary>
internal sealed class ClanViews(IAccountStore store)
{
    public const int TopClanCount = 100;

    public async Task<Reply> TopClansAsync(CancellationToken ct)
    {
        var clans = await store.TopClansAsync(TopClanCount, ct);
        return clans.Count == 0 ? Reply.Word("empty") : Reply.Rows(clans.Select(c => new object?[] { c.Name, c.TotalScore, c.Members }));
    }

    /// <summary>
    /// "clanID" is a number here; SearchAsync reads the same field as a clan name. Both end in a
    /// record that starts with "yes".
    /// </summary>
    public async Task<Reply> BasicInfoAsync(RequestForm form, CancellationToken ct)
    {
        if (form.Int("clanID") is not { } id || await store.FindClanAsync(id, ct) is not { } clan)
        {
            return Reply.Word(ClanReplies.NoClan);
        }
        return Reply.Record("yes", clan.Name, await MembersTextAsync(clan.Id, ct));
    }

    public async Task<Reply> SearchAsync(RequestForm form, CancellationToken ct)
    {
        if (form.Text("clanID", InputRules.MaxClanNameLength) is not { } name || await store.FindClanByNameAsync(name, ct) is not { } clan)
        {
            return Reply.Word(ClanReplies.ClanNotFound);
        }
        // The order differs from OwnClanAsync: this record has the clan's id in third place and
        // ends with the settings, while that one has no id, adds the join requests and ends with
        // the description.
        return Reply.Record("yes", clan.Name, clan.Id, clan.CreatedOn, await MembersTextAsync(clan.Id, ct), await store.ClanScoreAsync(clan.Id, ct),
            clan.Description, ClanTexts.FormatSettings(clan.AllCanInvite == 1, clan.IsPublic == 1));
    }

    public async Task<Reply> OwnClanAsync(ClanMember membership, CancellationToken ct)
    {
        var clan = await store.FindClanAsync(membership.ClanId, ct);
        // A membership whose clan is not found is answered like having no clan at all.
        if (clan is null)
        {
            return Reply.Word(ClanReplies.NoClan);
        }
        var requests = await store.ClanRequestsAsync(clan.Id, ct);
        return Reply.Record("yes", clan.Name, clan.CreatedOn, await MembersTextAsync(clan.Id, ct), ClanTexts.FormatIds(requests),
            await store.ClanScoreAsync(clan.Id, ct), ClanTexts.FormatSettings(clan.AllCanInvite == 1, clan.IsPublic == 1), clan.Description);
    }

    public async Task<Reply> MemberNamesAsync(ClanMember membership, CancellationToken ct)
    {
        var members = await store.ClanMembersAsync(membership.ClanId, ct);
        // Rows are separated by '-' here, whereas TopClansAsync leaves the separator at its
        // default.
        return Reply.Rows(members.Select(m => new object?[] { m.AccountId, m.NickName }), rowSeparator: '-');
    }

    public async Task<Reply> RequestNamesAsync(ClanMember membership, RequestForm form, CancellationToken ct)
    {
        if (!ClanTexts.TryParseIds(form.Text("userID", ClanTexts.MaxTextLength) ?? "", out var asked))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        // Names are given only for ids that are both asked for and pending at the caller's clan.
        // Asking for 4, 4 and 9 with 4 and 7 pending yields one entry, for 4.
        var pending = (await store.ClanRequestsAsync(membership.ClanId, ct)).ToHashSet();
        var entries = new List<object?> { "yes" };
        foreach (var id in asked.Where(pending.Contains).Distinct())
        {
            // An id without an account is skipped, so the reply may hold fewer names than ids
            // asked for; with no match it is "yes" alone.
            if (await store.FindAccountAsync(id, ct) is { } account)
            {
                entries.Add(string.Create(CultureInfo.InvariantCulture, $"{account.NickName},{account.Id}"));
            }
        }
        return Reply.Record(entries);
    }

    /// <summary>
    /// Gives account ids and roles only, no nick names; those come from MemberNamesAsync.
    /// </summary>
    private async Task<string> MembersTextAsync(int clanId, CancellationToken ct) =>
        ClanTexts.FormatMembers((await store.ClanMembersAsync(clanId, ct)).Select(m => new ClanMemberEntry(m.AccountId, m.Role)));
}
