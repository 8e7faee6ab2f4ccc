using System.Globalization;
using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Every clan operation, told apart by "type". The player's own clan is the one the signed-in account
/// belongs to, whatever "clanID" says, and lists the client sends back (requests, invitations, members) are only
/// read for what changed: the stored lists stay the truth.</summary>
internal sealed class ClanScript(IAccountStore store, Sessions sessions) : IAccountScript
{
    public const int TopClanCount = 100;
    public const string NoClan = "no";
    public const string ClanNotFound = "Clan not found";
    public const string PlayerNotFound = "Player not found";
    public const string AlreadyInClan = "Already in a clan";
    public const string ClanNameTaken = "Clan name taken";
    public const string ClanFull = "Clan is full";
    public const string RequestNotFound = "Request not found";

    private enum Operation
    {
        TopClans = 0, OwnClan = 1, MemberNames = 2, Create = 3, BasicInfo = 4, Invite = 5, RequestNames = 6,
        AcceptRequest = 7, RefuseRequests = 8, Search = 9, Join = 10, DeclineInvitations = 11, AskToJoin = 12,
        RemoveMember = 13, ChangeRole = 14, EditSettings = 16,
    }

    public ScriptKind Kind => ScriptKind.Clans;

    // The client digests the request key alone.
    public string? HashedValues(RequestForm form) => "";

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        if (await sessions.CallerAsync(request, ct) is not { } caller)
        {
            return Reply.Error(ErrorCode.NotSignedIn);
        }
        var form = request.Form;
        var operation = (Operation?)form.Int("type");
        var ownIdRequired = operation is Operation.Create or Operation.Join or Operation.DeclineInvitations or Operation.AskToJoin;
        if (ownIdRequired && form.Int("userID") != caller.Id)
        {
            return Reply.Error(ErrorCode.NotSignedIn);
        }
        var membership = await store.MembershipAsync(caller.Id, ct);
        return operation switch
        {
            Operation.TopClans => await TopClansAsync(ct),
            Operation.BasicInfo => await BasicInfoAsync(form, ct),
            Operation.Search => await SearchAsync(form, ct),
            Operation.Create => await CreateAsync(caller, membership, form, request.Now, ct),
            Operation.Join => await JoinAsync(caller, membership, form, request.Now, ct),
            Operation.AskToJoin => await AskToJoinAsync(caller, membership, form, ct),
            Operation.DeclineInvitations => await DeclineInvitationsAsync(caller, form, ct),
            Operation.OwnClan or Operation.MemberNames or Operation.Invite or Operation.RequestNames or Operation.AcceptRequest
                or Operation.RefuseRequests or Operation.RemoveMember or Operation.ChangeRole or Operation.EditSettings
                when membership is null => operation switch
                {
                    Operation.OwnClan => Reply.Word(NoClan),
                    Operation.MemberNames => Reply.Word(""),
                    _ => Reply.Error(ErrorCode.NotAllowed),
                },
            Operation.OwnClan => await OwnClanAsync(membership!, ct),
            Operation.MemberNames => await MemberNamesAsync(membership!, ct),
            Operation.Invite => await InviteAsync(membership!, form, ct),
            Operation.RequestNames => await RequestNamesAsync(membership!, form, ct),
            Operation.AcceptRequest => await AcceptRequestAsync(membership!, form, request.Now, ct),
            Operation.RefuseRequests => await RefuseRequestsAsync(membership!, form, ct),
            Operation.RemoveMember => await RemoveMemberAsync(membership!, form, ct),
            Operation.ChangeRole => await ChangeRoleAsync(membership!, form, ct),
            Operation.EditSettings => await EditSettingsAsync(membership!, form, ct),
            _ => Reply.Error(ErrorCode.InputRefused),
        };
    }

    private async Task<Reply> TopClansAsync(CancellationToken ct)
    {
        var clans = await store.TopClansAsync(TopClanCount, ct);
        return clans.Count == 0 ? Reply.Word("empty") : Reply.Rows(clans.Select(c => new object?[] { c.Name, c.TotalScore, c.Members }));
    }

    private async Task<Reply> BasicInfoAsync(RequestForm form, CancellationToken ct)
    {
        if (form.Int("clanID") is not { } id || await store.FindClanAsync(id, ct) is not { } clan)
        {
            return Reply.Word(NoClan);
        }
        return Reply.Record("yes", clan.Name, await MembersTextAsync(clan.Id, ct));
    }

    private async Task<Reply> SearchAsync(RequestForm form, CancellationToken ct)
    {
        if (form.Text("clanID", InputRules.MaxClanNameLength) is not { } name || await store.FindClanByNameAsync(name, ct) is not { } clan)
        {
            return Reply.Word(ClanNotFound);
        }
        return Reply.Record("yes", clan.Name, clan.Id, clan.CreatedOn, await MembersTextAsync(clan.Id, ct), await store.ClanScoreAsync(clan.Id, ct),
            clan.Description, ClanTexts.FormatSettings(clan.AllCanInvite == 1, clan.IsPublic == 1));
    }

    private async Task<Reply> CreateAsync(Account caller, ClanMember? membership, RequestForm form, long now, CancellationToken ct)
    {
        var name = form.Text("clanID", InputRules.MaxClanNameLength)?.Trim();
        var description = form.Text("desc", InputRules.MaxClanDescriptionLength);
        if (name is null || description is null || !InputRules.IsClanName(name) || !InputRules.IsClanDescription(description)
            || !ClanTexts.TryParseSettings(form.Text("settings") ?? "", out var allCanInvite, out var isPublic))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        if (membership is not null)
        {
            return Reply.Word(AlreadyInClan);
        }
        var createdOn = DateTimeOffset.FromUnixTimeSeconds(now).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var id = await store.CreateClanAsync(new NewClan(name, description, allCanInvite, isPublic, createdOn), caller.Id, now, ct);
        return id is null ? Reply.Word(ClanNameTaken) : Reply.Word("done");
    }

    private async Task<Reply> JoinAsync(Account caller, ClanMember? membership, RequestForm form, long now, CancellationToken ct)
    {
        if (form.Int("clanID") is not { } id || await store.FindClanAsync(id, ct) is not { } clan)
        {
            return Reply.Word(ClanNotFound);
        }
        if (membership is not null)
        {
            return Reply.Word(AlreadyInClan);
        }
        if (clan.IsPublic != 1 && !(await store.InvitingClansAsync(caller.Id, ct)).Contains(clan.Id))
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        return await store.AddClanMemberAsync(clan.Id, caller.Id, ClanRules.MemberLimit, now, ct) ? Reply.Word("done") : Reply.Word(ClanFull);
    }

    private async Task<Reply> AskToJoinAsync(Account caller, ClanMember? membership, RequestForm form, CancellationToken ct)
    {
        if (form.Int("clanID") is not { } id || await store.FindClanAsync(id, ct) is null)
        {
            return Reply.Word(ClanNotFound);
        }
        if (membership is not null)
        {
            return Reply.Word(AlreadyInClan);
        }
        await store.AddClanRequestAsync(id, caller.Id, ct);
        return Reply.Word("done");
    }

    private async Task<Reply> DeclineInvitationsAsync(Account caller, RequestForm form, CancellationToken ct)
    {
        if (!ClanTexts.TryParseIds(form.Text("settings", 4096) ?? "", out var kept))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        foreach (var clanId in (await store.InvitingClansAsync(caller.Id, ct)).Except(kept))
        {
            await store.RemoveClanInviteAsync(clanId, caller.Id, ct);
        }
        return Reply.Word("done");
    }

    private async Task<Reply> OwnClanAsync(ClanMember membership, CancellationToken ct)
    {
        var clan = await store.FindClanAsync(membership.ClanId, ct);
        if (clan is null)
        {
            return Reply.Word(NoClan);
        }
        var requests = await store.ClanRequestsAsync(clan.Id, ct);
        return Reply.Record("yes", clan.Name, clan.CreatedOn, await MembersTextAsync(clan.Id, ct), ClanTexts.FormatIds(requests),
            await store.ClanScoreAsync(clan.Id, ct), ClanTexts.FormatSettings(clan.AllCanInvite == 1, clan.IsPublic == 1), clan.Description);
    }

    private async Task<Reply> MemberNamesAsync(ClanMember membership, CancellationToken ct)
    {
        var members = await store.ClanMembersAsync(membership.ClanId, ct);
        return Reply.Rows(members.Select(m => new object?[] { m.AccountId, m.NickName }), rowSeparator: '-');
    }

    private async Task<Reply> InviteAsync(ClanMember membership, RequestForm form, CancellationToken ct)
    {
        var clan = await store.FindClanAsync(membership.ClanId, ct);
        if (clan is null || !ClanRules.MayInvite(membership.Role, clan))
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        if (form.Text("userID", InputRules.MaxNickNameLength) is not { } nick || await store.FindAccountByNickAsync(nick, ct) is not { } invited)
        {
            return Reply.Word(PlayerNotFound);
        }
        if (await store.MembershipAsync(invited.Id, ct) is not null)
        {
            return Reply.Word(AlreadyInClan);
        }
        await store.AddClanInviteAsync(clan.Id, invited.Id, ct);
        return Reply.Word("done");
    }

    private async Task<Reply> RequestNamesAsync(ClanMember membership, RequestForm form, CancellationToken ct)
    {
        if (!ClanTexts.TryParseIds(form.Text("userID", 4096) ?? "", out var asked))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        var pending = (await store.ClanRequestsAsync(membership.ClanId, ct)).ToHashSet();
        var entries = new List<object?> { "yes" };
        foreach (var id in asked.Where(pending.Contains).Distinct())
        {
            if (await store.FindAccountAsync(id, ct) is { } account)
            {
                entries.Add(string.Create(CultureInfo.InvariantCulture, $"{account.NickName},{account.Id}"));
            }
        }
        return Reply.Record(entries);
    }

    private async Task<Reply> AcceptRequestAsync(ClanMember membership, RequestForm form, long now, CancellationToken ct)
    {
        if (!ClanRules.MayAnswerRequests(membership.Role))
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        if (form.Int("userID") is not { } id || !(await store.ClanRequestsAsync(membership.ClanId, ct)).Contains(id))
        {
            return Reply.Word(RequestNotFound);
        }
        if (!await store.AddClanMemberAsync(membership.ClanId, id, ClanRules.MemberLimit, now, ct))
        {
            await store.RemoveClanRequestAsync(membership.ClanId, id, ct);
            return Reply.Word(await store.MembershipAsync(id, ct) is null ? ClanFull : AlreadyInClan);
        }
        return Reply.Word("done");
    }

    private async Task<Reply> RefuseRequestsAsync(ClanMember membership, RequestForm form, CancellationToken ct)
    {
        if (!ClanRules.MayAnswerRequests(membership.Role))
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        if (!ClanTexts.TryParseIds(form.Text("userID", 4096) ?? "", out var kept))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        foreach (var id in (await store.ClanRequestsAsync(membership.ClanId, ct)).Except(kept))
        {
            await store.RemoveClanRequestAsync(membership.ClanId, id, ct);
        }
        return Reply.Word("done");
    }

    private async Task<Reply> RemoveMemberAsync(ClanMember membership, RequestForm form, CancellationToken ct)
    {
        if (form.Int("userID") is not { } id)
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        if (id != membership.AccountId)
        {
            var target = await store.MembershipAsync(id, ct);
            if (target is null || target.ClanId != membership.ClanId || !ClanRules.MayExpel(membership.Role, target.Role))
            {
                return Reply.Error(ErrorCode.NotAllowed);
            }
        }
        await store.RemoveClanMemberAsync(id, ct);
        return Reply.Word("yes");
    }

    private async Task<Reply> ChangeRoleAsync(ClanMember membership, RequestForm form, CancellationToken ct)
    {
        if (!ClanTexts.TryParseMembers(form.Text("settings", 4096) ?? "", out var proposed))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        var current = (await store.ClanMembersAsync(membership.ClanId, ct)).ToDictionary(m => m.AccountId, m => m.Role);
        var changes = proposed.Where(p => current.TryGetValue(p.AccountId, out var role) && role != p.Role).Distinct().ToList();
        if (changes is not [var change] || !ClanRules.MayChangeRole(membership.Role, current[change.AccountId], change.Role))
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        await store.SetClanRoleAsync(change.AccountId, change.Role, ct);
        return Reply.Word("yes");
    }

    private async Task<Reply> EditSettingsAsync(ClanMember membership, RequestForm form, CancellationToken ct)
    {
        if (!ClanRules.MayEdit(membership.Role))
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        var description = form.Text("desc", InputRules.MaxClanDescriptionLength);
        if (description is null || !InputRules.IsClanDescription(description)
            || !ClanTexts.TryParseSettings(form.Text("settings") ?? "", out var allCanInvite, out var isPublic))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        await store.UpdateClanSettingsAsync(membership.ClanId, allCanInvite, isPublic, description, ct);
        return Reply.Word("done");
    }

    private async Task<string> MembersTextAsync(int clanId, CancellationToken ct) =>
        ClanTexts.FormatMembers((await store.ClanMembersAsync(clanId, ct)).Select(m => new ClanMemberEntry(m.AccountId, m.Role)));
}
