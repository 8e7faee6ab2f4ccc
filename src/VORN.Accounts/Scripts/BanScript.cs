/*
 * Handles moderation of one account, named by the form's "name" field, on behalf of the account
 * the session belongs to. HandleAsync resolves the caller first, then the target, and passes both
 * to the method for the requested action. Unban and status change are authorised in the switch,
 * while a ban is authorised inside BanAsync because a player may also ban themselves. Denials
 * based on rank go through Refused, which logs them and answers NotAllowed.
 */
using Microsoft.Extensions.Logging;
using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Ban ("type" 1), unban (2) and status change (3). A player may ban only their own account; everything
/// else needs a staff session. The banned address is the one stored for the account, and the ban is signed with
/// the acting staff member's nick name: the form's "myIP" and "mBy" are not trusted. Every action and every
/// refused staff request is logged with who asked.</summary>
internal sealed class BanScript(IAccountStore store, Sessions sessions, ILogger<BanScript> log) : IAccountScript
{
    public const string SelfBanSigner = "System";

    private const int BanAccount = 1, UnbanAccount = 2, ChangeStatus = 3;

    public ScriptKind Kind => ScriptKind.Ban;

    public string? HashedValues(RequestForm form) => form.AsSent("name");

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        if (await sessions.CallerAsync(request, ct) is not { } caller)
        {
            return Reply.Error(ErrorCode.NotSignedIn);
        }
        if (request.Form.Text("name", InputRules.MaxLoginNameLength) is not { } name)
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        if (await store.FindAccountByLoginAsync(name, ct) is not { } target)
        {
            return Reply.Error(ErrorCode.UnknownUser);
        }
        // The order of the arms matters: a guarded arm that fails falls through to the unguarded
        // arm of the same constant. Type 2 from a caller who may not moderate the target skips
        // UnbanAsync and reaches Refused, while a missing or unknown type ends in InputRefused.
        return request.Form.Int("type") switch
        {
            BanAccount => await BanAsync(caller, target, request, ct),
            UnbanAccount when StaffRules.MayModerate(caller, target) => await UnbanAsync(caller, target, ct),
            ChangeStatus when StaffRules.MayModerate(caller, target) => await ChangeStatusAsync(caller, target, request.Form, ct),
            UnbanAccount => Refused(caller, "unban", target),
            ChangeStatus => Refused(caller, "change the status of", target),
            _ => Reply.Error(ErrorCode.InputRefused),
        };
    }

    private async Task<Reply> BanAsync(Account caller, Account target, ScriptRequest request, CancellationToken ct)
    {
        // Compares ids rather than names, since the target was looked up from form text and the
        // caller from the session.
        var self = caller.Id == target.Id;
        if (!self && !StaffRules.MayModerate(caller, target))
        {
            return Refused(caller, "ban", target);
        }
        // The reason is checked after the permission, so a caller without the right gets
        // NotAllowed even when the reason is missing or blank.
        if (request.Form.Text("reason", InputRules.MaxReasonLength) is not { } reason || string.IsNullOrWhiteSpace(reason))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        await store.BanAsync(target.Id, reason, target.SavedIp, self ? SelfBanSigner : caller.NickName, request.Now, ct);
        if (self)
        {
            log.LogInformation("Ban: {Target} banned their own account (the game's own check), reason {Reason}", AccountLogName.Of(target), LogText.Quote(reason));
        }
        else
        {
            log.LogInformation("Ban: {Staff} banned {Target}, reason {Reason}", AccountLogName.Of(caller), AccountLogName.Of(target), LogText.Quote(reason));
        }
        return Reply.Word("success");
    }

    private async Task<Reply> UnbanAsync(Account caller, Account target, CancellationToken ct)
    {
        await store.UnbanAsync(target.Id, ct);
        log.LogInformation("Unban: {Staff} lifted the ban of {Target}", AccountLogName.Of(caller), AccountLogName.Of(target));
        return Reply.Word("success");
    }

    private async Task<Reply> ChangeStatusAsync(Account caller, Account target, RequestForm form, CancellationToken ct)
    {
        // A missing or non-numeric status is null and fails this pattern just as 3 or -1 does, so
        // the cast below only sees 0, 1 or 2.
        if (form.Int("status") is not (>= 0 and <= 2 and var value))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        var status = (AccountStatus)value;
        // A banned target is refused whatever status is asked for, so a ban cannot be overwritten
        // through this path. MayGrant is a second check on top of MayModerate: the first concerns
        // the status handed out, the second the account it goes to.
        if (target.Status == AccountStatus.Banned || !StaffRules.MayGrant(caller, status))
        {
            return Refused(caller, $"make {status}", target);
        }
        await store.SetStatusAsync(target.Id, status, ct);
        log.LogInformation("Status change: {Staff} made {Target} {Status}", AccountLogName.Of(caller), AccountLogName.Of(target), status);
        return Reply.Word("update");
    }

    private Reply Refused(Account caller, string action, Account target)
    {
        log.LogWarning("Staff request refused: {Caller} may not {Action} {Target}", AccountLogName.Of(caller), action, AccountLogName.Of(target));
        return Reply.Error(ErrorCode.NotAllowed);
    }
}
