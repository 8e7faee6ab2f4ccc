/*
 * Answers a mailed link by looking up the digest of its "token" query value and applying the
 * purpose of the link found to that link's account. HandleAsync starts from the Invalid message
 * and replaces it only once the store call for a known purpose has completed. The text goes out
 * through ScriptEndpoint.WriteAsync, so it is plain text like the script replies.
 */
using Microsoft.AspNetCore.Http;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Protocol;

/// <summary>Opens the links the server mails: an address check activates the account, a reset link allows the
/// pending password reset. Each link works once.</summary>
internal sealed class ConfirmLinkEndpoint(IAccountStore store, TimeProvider clock)
{
    public const string Verified = "Your e-mail address is verified. You can sign in now.";
    public const string ResetAllowed = "The password reset is allowed. Enter the key from the e-mail in the game.";
    public const string Invalid = "This link is not valid any more.";

    public async Task HandleAsync(HttpContext context)
    {
        var ct = context.RequestAborted;
        var token = context.Request.Query["token"].ToString();
        // An empty or over-long token gives null without a store lookup, so it ends in the same
        // 404 as an unknown link.
        var link = token.Length is > 0 and <= Sessions.MaxTokenLength
            ? await store.TakeMailLinkAsync(SecretTokens.Digest(token), clock.GetUtcNow().ToUnixTimeSeconds(), ct)
            : null;
        var message = Invalid;
        switch (link?.Purpose)
        {
            case MailLinkPurpose.VerifyEmail:
                await store.SetVerifiedAsync(link.AccountId, ct);
                message = Verified;
                break;
            case MailLinkPurpose.AllowPasswordReset:
                await store.ConfirmPasswordResetAsync(link.AccountId, ct);
                message = ResetAllowed;
                break;
            default:
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                break;
        }
        await ScriptEndpoint.WriteAsync(context.Response, message, ct);
    }
}
