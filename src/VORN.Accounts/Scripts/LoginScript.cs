/*
 * Turns a login name and password into a session. The steps run from cheap to costly: input check,
 * throttle, account lookup, password check, verification state. Only when all have passed is the
 * sign-in recorded, a session started and the account record built with its token. Unknown names
 * and wrong passwords both count as failures for the throttle.
 */
using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Sign-in: checks the password, starts a session and answers the account record with its token.</summary>
internal sealed class LoginScript(IAccountStore store, PasswordHasher hasher, SignInThrottle throttle, ThrottleLog throttleLog, Sessions sessions, AccountRecordReply record)
    : IAccountScript
{
    public ScriptKind Kind => ScriptKind.Login;

    public string? HashedValues(RequestForm form) => null;

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        var name = request.Form.Text("name", InputRules.MaxLoginNameLength);
        var password = request.Form.Text("password", InputRules.MaxPasswordLength);
        if (name is null || password is null)
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        var loginKey = InputRules.Key(name);
        // Asked before the lookup and the hashing, so a refused attempt costs neither.
        if (await throttle.LimitReachedAsync(loginKey, request.RemoteAddress) is { } limit)
        {
            throttleLog.SignInRefused("Sign-in", limit, loginKey, request.RemoteAddress);
            return Reply.Error(ErrorCode.TooManyAttempts);
        }
        var account = await store.FindAccountByLoginAsync(name, ct);
        if (account is null)
        {
            // Without this call an unknown name would be answered with no password work done at
            // all.
            await hasher.VerifyDecoyAsync(password, ct);
            await throttle.RecordFailureAsync(loginKey, request.RemoteAddress);
            return Reply.Error(ErrorCode.UnknownUser);
        }
        if (!await hasher.VerifyAsync(password, account.PasswordHash, ct))
        {
            await throttle.RecordFailureAsync(loginKey, request.RemoteAddress);
            return Reply.Error(ErrorCode.WrongPassword);
        }
        // Checked after the password, so only someone who knows it learns that the account is
        // unverified. It is not recorded as a failure.
        if (account.Verified == 0)
        {
            return Reply.Error(ErrorCode.NotVerified);
        }
        await store.RecordSignInAsync(account.Id, request.RemoteAddress, request.Now, ct);
        // Keeps the loaded account in step with the address just recorded, since this object is
        // what the reply is built from.
        account.SavedIp = request.RemoteAddress;
        var token = await sessions.StartAsync(account.Id, request.Now, ct);
        return await record.BuildAsync(account, token, ct);
    }
}
