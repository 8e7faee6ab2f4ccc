/*
 * Replaces a signed-in player's password after verifying the current one. HandleAsync finds the
 * caller before consulting the throttle, because the throttle key is built from the caller's login
 * name. The new hash is stored before the other sessions are ended, so a failed store call leaves
 * those sessions alone.
 */
using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Password change by a signed-in player; other sessions of the account end with it.</summary>
internal sealed class ChangePasswordScript(IAccountStore store, PasswordHasher hasher, SignInThrottle throttle, ThrottleLog throttleLog, Sessions sessions, AccountRules rules)
    : IAccountScript
{
    public ScriptKind Kind => ScriptKind.ChangePassword;

    public string? HashedValues(RequestForm form) => form.AsSent("id");

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        var current = request.Form.Text("password", InputRules.MaxPasswordLength);
        var replacement = request.Form.Text("newpassword", InputRules.MaxPasswordLength);
        if (current is null || replacement is null)
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        if (await sessions.CallerWithIdAsync(request, request.Form.Int("id"), ct) is not { } caller)
        {
            return Reply.Error(ErrorCode.NotSignedIn);
        }
        var loginKey = InputRules.Key(caller.LoginName);
        // While a limit is reached even the correct password is refused, because this returns
        // before the hash is verified.
        if (await throttle.LimitReachedAsync(loginKey, request.RemoteAddress) is { } limit)
        {
            throttleLog.SignInRefused("Password change", limit, loginKey, request.RemoteAddress);
            return Reply.Error(ErrorCode.TooManyAttempts);
        }
        if (!await hasher.VerifyAsync(current, caller.PasswordHash, ct))
        {
            await throttle.RecordFailureAsync(loginKey, request.RemoteAddress);
            return Reply.Error(ErrorCode.WrongPassword);
        }
        // Tested only after the current password, so a wrong current password with a too short
        // replacement answers WrongPassword and counts as a failure.
        if (!rules.IsAcceptablePassword(replacement))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        await store.SetPasswordAsync(caller.Id, await hasher.HashAsync(replacement, ct), ct);
        await sessions.KeepOnlyCurrentAsync(request, caller.Id, ct);
        return Reply.Word("success");
    }
}
