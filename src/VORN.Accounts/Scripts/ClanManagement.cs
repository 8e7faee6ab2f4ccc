/*
 * Carries out clan changes for a member whose ClanMember record the caller has already loaded. The
 * rank checks take the acting member's clan and role from that record, so it must belong to the
 * account making the request. Each method writes to the store only after its checks pass.
 */
using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>What ranked members do inside their clan: expel (or leave), change ranks and edit the settings.</summary>
internal sealed class ClanManagement(IAccountStore store)
{
    public async Task<Reply> RemoveMemberAsync(ClanMember membership, RequestForm form, CancellationToken ct)
    {
        if (form.Int("userID") is not { } id)
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        // A member's own id skips the rank check, which is how leaving works; any other id must
        // belong to the same clan and to a role the caller may expel.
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

    public async Task<Reply> ChangeRoleAsync(ClanMember membership, RequestForm form, CancellationToken ct)
    {
        if (!ClanTexts.TryParseMembers(form.Text("settings", ClanTexts.MaxTextLength) ?? "", out var proposed))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        var current = (await store.ClanMembersAsync(membership.ClanId, ct)).ToDictionary(m => m.AccountId, m => m.Role);
        // The client may send the whole member list: entries for non-members and unchanged roles
        // drop out. With five members listed and one new role, one change remains.
        var changes = proposed.Where(p => current.TryGetValue(p.AccountId, out var role) && role != p.Role).Distinct().ToList();
        // Exactly one change is accepted, so none or two answer NotAllowed. The match also
        // guarantees that the id exists in current.
        if (changes is not [var change] || !ClanRules.MayChangeRole(membership.Role, current[change.AccountId], change.Role))
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        await store.SetClanRoleAsync(change.AccountId, change.Role, ct);
        return Reply.Word("yes");
    }

    public async Task<Reply> EditSettingsAsync(ClanMember membership, RequestForm form, CancellationToken ct)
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
}
