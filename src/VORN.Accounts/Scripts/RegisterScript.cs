using VORN.Accounts.Domain;
using VORN.Accounts.Mail;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Sign-up. Names are checked and stored without their surrounding spaces, and a name of the look-alike
/// form of a taken one is taken. The starting statistics, balance and address come from the server, not from the form.</summary>
internal sealed class RegisterScript(IAccountStore store, PasswordHasher hasher, AccountMail mail, AccountRules rules, SignUpThrottle throttle, ThrottleLog throttleLog)
    : IAccountScript
{
    public ScriptKind Kind => ScriptKind.Register;

    public string? HashedValues(RequestForm form) => form.AsSent("name", "password");

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        var form = request.Form;
        var name = form.Text("name", InputRules.MaxLoginNameLength)?.Trim();
        var nick = form.Text("nick", InputRules.MaxNickNameLength)?.Trim();
        var password = form.Text("password", InputRules.MaxPasswordLength);
        if (name is null || nick is null || password is null
            || !InputRules.IsLoginName(name) || !InputRules.IsNickName(nick) || !rules.IsAcceptablePassword(password))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }

        // The address is optional without verification (no field, "" or "none"), but one that is given must pass
        // the check either way: it is what a password reset is mailed to. "emailVerification" 0 asks for
        // verification; the server may require it regardless.
        var email = form.Has("email") ? form.Text("email", InputRules.MaxEmailLength)?.Trim() : InputRules.NoEmail;
        var verify = rules.RequireEmailVerification || form.Int("emailVerification") == 0;
        var address = email is "" or InputRules.NoEmail ? null : email;
        if (email is null || (verify && address is null) || (address is not null && !InputRules.IsEmail(address)))
        {
            return Reply.Error(ErrorCode.InvalidEmail);
        }
        if (throttle.IsBlocked(request.RemoteAddress))
        {
            throttleLog.SignUpRefused(request.RemoteAddress);
            return Reply.Error(ErrorCode.TooManyAttempts);
        }
        if (await store.IsLoginNameLookAlikeTakenAsync(name, ct) || await store.IsNickNameLookAlikeTakenAsync(nick, ownerToIgnore: null, ct))
        {
            return Reply.Error(ErrorCode.NameTaken);
        }
        if (address is not null && form.Int("multiemail") != 1 && await store.IsEmailInUseAsync(address, ct))
        {
            return Reply.Error(ErrorCode.EmailTaken);
        }

        var id = await store.CreateAccountAsync(
            new NewAccount(name, nick, address, await hasher.HashAsync(password, ct), rules.InitialCoins, Verified: !verify, request.RemoteAddress),
            request.Now, ct);
        if (id is null)
        {
            return Reply.Error(ErrorCode.NameTaken);
        }
        throttle.Record(request.RemoteAddress);
        if (verify && !await mail.SendVerificationAsync(id.Value, nick, address!, request.Now, ct))
        {
            await store.DeleteAccountAsync(id.Value, ct);
            return Reply.Error(ErrorCode.MailNotSent);
        }
        return Reply.Word("success");
    }
}
