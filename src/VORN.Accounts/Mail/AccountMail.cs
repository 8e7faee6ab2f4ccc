/*
 * Composes both plain-text messages and passes them to the injected sender. Each public method
 * first has CreateLinkAsync store a token's digest, then puts the token itself in the mailed link,
 * and SendAsync parses the addresses and builds the message. Because the link is stored before
 * sending, a result of false still leaves its record in the store.
 */
using MimeKit;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Mail;

/// <summary>Writes and sends the two messages the server sends: the address check after sign-up and the
/// password-reset key with the link that allows the reset.</summary>
public sealed class AccountMail(IMailSender sender, IAccountStore store, MailOptions options, Func<Uri> publicBase)
{
    public const string ConfirmRoute = "confirm";
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromHours(24);

    public async Task<bool> SendVerificationAsync(int accountId, string nickName, string email, long now, CancellationToken ct)
    {
        var link = await CreateLinkAsync(accountId, MailLinkPurpose.VerifyEmail, now, ct);
        return await SendAsync(email, "Verify your VORN account",
            $"Hello {nickName},\n\nopen this link to activate your account:\n{link}\n\nIf you did not sign up, ignore this message.\n", ct);
    }

    public async Task<bool> SendPasswordResetAsync(int accountId, string nickName, string email, string key, long now, CancellationToken ct)
    {
        // The reset key comes from the caller and is only written into the body here; what gets
        // stored is the digest of the link's separate token.
        var link = await CreateLinkAsync(accountId, MailLinkPurpose.AllowPasswordReset, now, ct);
        return await SendAsync(email, "Your VORN password reset",
            $"Hello {nickName},\n\nfirst open this link to allow the reset:\n{link}\n\nthen enter this key in the game:\n{key}\n\n" +
            "If you did not ask for a reset, ignore this message; your password stays as it is.\n", ct);
    }

    private async Task<Uri> CreateLinkAsync(int accountId, MailLinkPurpose purpose, long now, CancellationToken ct)
    {
        var token = SecretTokens.Create();
        // The expiry is in seconds, so now must be too: 24 hours adds 86,400.
        await store.AddMailLinkAsync(SecretTokens.Digest(token), accountId, purpose, now + (long)LinkLifetime.TotalSeconds, ct);
        // The route resolves relative to the base, which therefore needs its trailing slash:
        // "/vorn/" gives "/vorn/confirm", while "/vorn" would give "/confirm".
        return new Uri(publicBase(), $"{ConfirmRoute}?token={token}");
    }

    private Task<bool> SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        // An unparsable sender or recipient yields false without an exception or a log line.
        if (!MailboxAddress.TryParse(options.From, out var from) || !MailboxAddress.TryParse(to, out var recipient))
        {
            return Task.FromResult(false);
        }
        var message = new MimeMessage { Subject = subject, Body = new TextPart("plain") { Text = body } };
        message.From.Add(from);
        message.To.Add(recipient);
        return sender.SendAsync(message, ct);
    }
}
