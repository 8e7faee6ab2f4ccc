/*
 * Changes who belongs to a clan, after ClanScript has identified the caller and looked up their
 * membership. The joining side (create, join, ask, decline) acts for the caller's own account; the
 * clan side (invite, accept, refuse) needs a non-null membership and takes the clan from it, not
 * from the form. No state is kept between calls: each method checks the input and the rules first,
 * and only then writes through the store. Bad input and missing rights are answered with error
 * codes, other refusals with the readable words of ClanReplies.
 */
using System.Globalization;
using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Who belongs to which clan: creating one, joining, asking, invitations and the answers to join requests.</summary>
internal sealed class ClanMembership(IAccountStore store)
{
    public async Task<Reply> CreateAsync(Account caller, ClanMember? membership, RequestForm form, long now, CancellationToken ct)
    {
        // Here "clanID" carries the new clan's name, while JoinAsync and AskToJoinAsync read the
        // same field as a number. Trimming comes before the checks, so the name that is checked is
        // also the one stored.
        var name = form.Text("clanID", InputRules.MaxClanNameLength)?.Trim();
        var description = form.Text("desc", InputRules.MaxClanDescriptionLength);
        if (name is null || description is null || !InputRules.IsClanName(name) || !InputRules.IsClanDescription(description)
            || !ClanTexts.TryParseSettings(form.Text("settings") ?? "", out var allCanInvite, out var isPublic))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        if (membership is not null)
        {
            return Reply.Word(ClanReplies.AlreadyInClan);
        }
        // The creation date is the UTC calendar day: a "now" of 86399 gives 1970-01-01 and 86400
        // gives 1970-01-02. The invariant culture keeps the text the same on every host.
        var createdOn = DateTimeOffset.FromUnixTimeSeconds(now).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var id = await store.CreateClanAsync(new NewClan(name, description, allCanInvite, isPublic, createdOn), caller.Id, now, ct);
        // There is no name lookup beforehand; a null id from the store is what tells that the name
        // is taken.
        return id is null ? Reply.Word(ClanReplies.ClanNameTaken) : Reply.Word("done");
    }

    public async Task<Reply> JoinAsync(Account caller, ClanMember? membership, RequestForm form, long now, CancellationToken ct)
    {
        if (form.Int("clanID") is not { } id || await store.FindClanAsync(id, ct) is not { } clan)
        {
            return Reply.Word(ClanReplies.ClanNotFound);
        }
        if (membership is not null)
        {
            return Reply.Word(ClanReplies.AlreadyInClan);
        }
        // A public clan skips the invitation query. Any IsPublic value other than 1 counts as
        // private and needs a stored invitation from this very clan.
        if (clan.IsPublic != 1 && !(await store.InvitingClansAsync(caller.Id, ct)).Contains(clan.Id))
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        return await store.AddClanMemberAsync(clan.Id, caller.Id, ClanRules.MemberLimit, now, ct) ? Reply.Word("done") : Reply.Word(ClanReplies.ClanFull);
    }

    public async Task<Reply> AskToJoinAsync(Account caller, ClanMember? membership, RequestForm form, CancellationToken ct)
    {
        if (form.Int("clanID") is not { } id || await store.FindClanAsync(id, ct) is null)
        {
            return Reply.Word(ClanReplies.ClanNotFound);
        }
        if (membership is not null)
        {
            return Reply.Word(ClanReplies.AlreadyInClan);
        }
        await store.AddClanRequestAsync(id, caller.Id, ct);
        return Reply.Word("done");
    }

    public async Task<Reply> DeclineInvitationsAsync(Account caller, RequestForm form, CancellationToken ct)
    {
        if (!ClanTexts.TryParseIds(form.Text("settings", ClanTexts.MaxTextLength) ?? "", out var kept))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        // The form names the invitations to keep, not the ones to drop: with 3, 5 and 8 stored and
        // 5 sent, Except leaves 3 and 8 to be removed. A sent id that is not stored has no effect.
        foreach (var clanId in (await store.InvitingClansAsync(caller.Id, ct)).Except(kept))
        {
            await store.RemoveClanInviteAsync(clanId, caller.Id, ct);
        }
        return Reply.Word("done");
    }

    public async Task<Reply> InviteAsync(ClanMember membership, RequestForm form, CancellationToken ct)
    {
        // The clan is loaded because the right to invite depends on its AllCanInvite setting as
        // well as on the caller's role.
        var clan = await store.FindClanAsync(membership.ClanId, ct);
        if (clan is null || !ClanRules.MayInvite(membership.Role, clan))
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        // "userID" is a nick name here, unlike in AcceptRequestAsync, where it is an account id.
        if (form.Text("userID", InputRules.MaxNickNameLength) is not { } nick || await store.FindAccountByNickAsync(nick, ct) is not { } invited)
        {
            return Reply.Word(ClanReplies.PlayerNotFound);
        }
        if (await store.MembershipAsync(invited.Id, ct) is not null)
        {
            return Reply.Word(ClanReplies.AlreadyInClan);
        }
        await store.AddClanInviteAsync(clan.Id, invited.Id, ct);
        return Reply.Word("done");
    }

    public async Task<Reply> AcceptRequestAsync(ClanMember membership, RequestForm form, long now, CancellationToken ct)
    {
        if (!ClanRules.MayAnswerRequests(membership.Role))
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        // The id must be among the pending requests of the caller's own clan, so an officer cannot
        // add an account that never asked to join it.
        if (form.Int("userID") is not { } id || !(await store.ClanRequestsAsync(membership.ClanId, ct)).Contains(id))
        {
            return Reply.Word(ClanReplies.RequestNotFound);
        }
        // When the add fails the request is dropped as well, and a fresh membership lookup picks
        // the answer: an account still without a clan means this one is full, otherwise it already
        // belongs to one.
        if (!await store.AddClanMemberAsync(membership.ClanId, id, ClanRules.MemberLimit, now, ct))
        {
            await store.RemoveClanRequestAsync(membership.ClanId, id, ct);
            return Reply.Word(await store.MembershipAsync(id, ct) is null ? ClanReplies.ClanFull : ClanReplies.AlreadyInClan);
        }
        return Reply.Word("done");
    }

    public async Task<Reply> RefuseRequestsAsync(ClanMember membership, RequestForm form, CancellationToken ct)
    {
        if (!ClanRules.MayAnswerRequests(membership.Role))
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        if (!ClanTexts.TryParseIds(form.Text("userID", ClanTexts.MaxTextLength) ?? "", out var kept))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        // "userID" lists the requests that stay. The difference is taken from the caller's own
        // clan's stored list, so ids of other clans' requests cannot be removed through it.
        foreach (var id in (await store.ClanRequestsAsync(membership.ClanId, ct)).Except(kept))
        {
            await store.RemoveClanRequestAsync(membership.ClanId, id, ct);
        }
        return Reply.Word("done");
    }
}
