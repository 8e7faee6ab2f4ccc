/*
 * Handles both halves of a password reset, with the form's "step" choosing the half. Step 1
 * matches a login name and e-mail address to an account, stores a digest of the client's key with
 * an expiry, and mails the key. Step 2 looks up that stored row by account and needs it confirmed,
 * unexpired and matching before it replaces the password. The two halves share nothing but the row
 * in the store, so the confirmation has to reach the store between them.
 */
using VORN.Accounts.Domain;
using VORN.Accounts.Mail;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Password reset in two steps. Step 1 keeps the key the client chose and mails it together with a
/// link; step 2 sets the new password only for that key and only after the link was opened, because the key
/// alone is known to whoever asked for the reset.</summary>
internal sealed class ResetPasswordScript(IAccountStore store, PasswordHasher hasher, AccountMail mail, AccountRules rules) : IAccountScript
{
    public const int MaxKeyLength = 64;

    public ScriptKind Kind => ScriptKind.ResetPassword;

    public string? HashedValues(RequestForm form) => form.AsSent(form.Int("step") == 1 ? "email" : "name");

    public Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct) => request.Form.Int("step") switch
    {
        1 => RequestKeyAsync(request, ct),
        2 => ResetAsync(request, ct),
        _ => Task.FromResult(Reply.Error(ErrorCode.InputRefused)),
    };

    private async Task<Reply> RequestKeyAsync(ScriptRequest request, CancellationToken ct)
    {
        var name = request.Form.Text("name", InputRules.MaxLoginNameLength);
        var email = request.Form.Text("email", InputRules.MaxEmailLength);
        var key = request.Form.Text("key", MaxKeyLength);
        if (name is null || email is null || string.IsNullOrWhiteSpace(key))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        var account = await store.FindAccountByLoginAsync(name, ct);
        // A missing account and an account without an address both end here, with the same reply
        // as a wrong address.
        if (account?.Email is null || InputRules.Key(account.Email) != InputRules.Key(email))
        {
            return Reply.Error(ErrorCode.AccountMismatch);
        }
        // The row is written before the mail goes out, so an opened link finds something to
        // confirm. With a lifetime of one hour, a request at 5000 stores 8600.
        await store.SetPasswordResetAsync(account.Id, SecretTokens.Digest(key), request.Now + (long)rules.ResetKeyLifetime.TotalSeconds, ct);
        if (!await mail.SendPasswordResetAsync(account.Id, account.NickName, account.Email, key, request.Now, ct))
        {
            // Without the mail nobody can confirm the row, so it is removed again.
            await store.DeletePasswordResetAsync(account.Id, ct);
            return Reply.Error(ErrorCode.MailNotSent);
        }
        return Reply.Word("success");
    }

    private async Task<Reply> ResetAsync(ScriptRequest request, CancellationToken ct)
    {
        var name = request.Form.Text("name", InputRules.MaxLoginNameLength);
        var password = request.Form.Text("password", InputRules.MaxPasswordLength);
        var key = request.Form.Text("key", MaxKeyLength);
        if (name is null || password is null || key is null)
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        var account = await store.FindAccountByLoginAsync(name, ct);
        var reset = account is null ? null : await store.FindPasswordResetAsync(account.Id, ct);
        // Expiry is exclusive: a row with ExpiresAt 8600 still works at 8599 and is refused at
        // 8600. Every failed check gives the same reply, so the client can't tell which one it
        // was.
        if (account is null || reset is null || reset.Confirmed == 0 || reset.ExpiresAt <= request.Now || reset.KeyHash != SecretTokens.Digest(key))
        {
            return Reply.Error(ErrorCode.AccountMismatch);
        }
        // Checked before anything is written, so a refused password leaves the key usable for
        // another try.
        if (!rules.IsAcceptablePassword(password))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        // The password is stored before the row is deleted, so a failure while hashing doesn't use
        // up the key. Deleting the row makes the key good for one reset, and the null token hash
        // means no session is kept, not even the requester's.
        await store.SetPasswordAsync(account.Id, await hasher.HashAsync(password, ct), ct);
        await store.DeletePasswordResetAsync(account.Id, ct);
        await store.RevokeSessionsAsync(account.Id, keepTokenHash: null, ct);
        return Reply.Word("success");
    }
}
