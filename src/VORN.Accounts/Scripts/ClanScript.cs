/*
 * Routes each clan request to the code that answers it. HandleAsync resolves the session to an
 * account, checks the repeated account id where an operation requires one, loads the caller's
 * membership once and then picks a handler by operation number. Handlers receive that membership
 * as an argument instead of looking it up again. Operations that need a clan are answered here
 * when the caller has none, so their handlers can rely on a non-null membership.
 */
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Every clan operation, told apart by "type": checks the session and hands the request to the views,
/// the membership or the management part. The player's own clan is the one the signed-in account belongs to,
/// whatever "clanID" says, and lists the client sends back (requests, invitations, members) are only read for what
/// changed: the stored lists stay the truth.</summary>
internal sealed class ClanScript(IAccountStore store, Sessions sessions, ClanViews views, ClanMembership joining, ClanManagement management) : IAccountScript
{
    /// <summary>
    /// The values are the numbers clients send in "type", so renumbering a member changes what an
    /// existing request does. 15 has no member and ends in the InputRefused arm.
    /// </summary>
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
        // The cast does no range check and lets null through: a null, 15 or 99 matches no named
        // operation and falls to the last arm of the switch.
        var operation = (Operation?)form.Int("type");
        // Only these four must repeat the caller's own id in "userID". The check cannot cover all
        // operations, because others use the field differently: Invite puts a nick name there and
        // AcceptRequest the applicant's id.
        var ownIdRequired = operation is Operation.Create or Operation.Join or Operation.DeclineInvitations or Operation.AskToJoin;
        if (ownIdRequired && form.Int("userID") != caller.Id)
        {
            return Reply.Error(ErrorCode.NotSignedIn);
        }
        var membership = await store.MembershipAsync(caller.Id, ct);
        // The order of the arms matters. The guarded arm catches clan operations without a
        // membership before the arms that use "membership!", so a new operation that needs a clan
        // must be added to its list too. Without a clan, OwnClan answers "no", MemberNames an
        // empty word and Invite NotAllowed.
        return operation switch
        {
            Operation.TopClans => await views.TopClansAsync(ct),
            Operation.BasicInfo => await views.BasicInfoAsync(form, ct),
            Operation.Search => await views.SearchAsync(form, ct),
            Operation.Create => await joining.CreateAsync(caller, membership, form, request.Now, ct),
            Operation.Join => await joining.JoinAsync(caller, membership, form, request.Now, ct),
            Operation.AskToJoin => await joining.AskToJoinAsync(caller, membership, form, ct),
            Operation.DeclineInvitations => await joining.DeclineInvitationsAsync(caller, form, ct),
            Operation.OwnClan or Operation.MemberNames or Operation.Invite or Operation.RequestNames or Operation.AcceptRequest
                or Operation.RefuseRequests or Operation.RemoveMember or Operation.ChangeRole or Operation.EditSettings
                when membership is null => operation switch
                {
                    Operation.OwnClan => Reply.Word(ClanReplies.NoClan),
                    Operation.MemberNames => Reply.Word(""),
                    _ => Reply.Error(ErrorCode.NotAllowed),
                },
            Operation.OwnClan => await views.OwnClanAsync(membership!, ct),
            Operation.MemberNames => await views.MemberNamesAsync(membership!, ct),
            Operation.Invite => await joining.InviteAsync(membership!, form, ct),
            Operation.RequestNames => await views.RequestNamesAsync(membership!, form, ct),
            Operation.AcceptRequest => await joining.AcceptRequestAsync(membership!, form, request.Now, ct),
            Operation.RefuseRequests => await joining.RefuseRequestsAsync(membership!, form, ct),
            Operation.RemoveMember => await management.RemoveMemberAsync(membership!, form, ct),
            Operation.ChangeRole => await management.ChangeRoleAsync(membership!, form, ct),
            Operation.EditSettings => await management.EditSettingsAsync(membership!, form, ct),
            _ => Reply.Error(ErrorCode.InputRefused),
        };
    }
}
