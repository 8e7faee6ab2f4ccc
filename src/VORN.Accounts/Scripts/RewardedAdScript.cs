using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Rewarded advertisements of a signed-in account. "typ" 1 issues an impression ("ad|TOKEN|SECONDS"); "typ" 2
/// with that token in "impression" completes it once its seconds have run and adds the reward ("rewarded|BALANCE").
/// The coins follow only an impression this server issued to this account, completed once, in time: a client that
/// claims a reward it was never shown, or sooner than the advertisement runs, gets "User is not rewarded".</summary>
internal sealed class RewardedAdScript(IAccountStore store, Sessions sessions, int watchSeconds, int reward) : IAccountScript
{
    public const int Issue = 1;
    public const int Complete = 2;
    public const string NotRewarded = "User is not rewarded";

    /// <summary>An impression not completed within this long is spent.</summary>
    private static readonly long ImpressionLifetimeSeconds = (long)TimeSpan.FromHours(1).TotalSeconds;

    public ScriptKind Kind => ScriptKind.RewardedAd;

    public string? HashedValues(RequestForm form) => form.AsSent("name");

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        var form = request.Form;
        var caller = await sessions.CallerWithIdAsync(request, form.Int("id"), ct);
        if (caller is null || !string.Equals(form.Text("name", InputRules.MaxLoginNameLength)?.Trim(), caller.LoginName, StringComparison.OrdinalIgnoreCase))
        {
            return Reply.Error(ErrorCode.NotSignedIn);
        }
        switch (form.Int("typ"))
        {
            case Issue:
                var token = SecretTokens.Create();
                await store.AddAdImpressionAsync(SecretTokens.Digest(token), caller.Id, request.Now, ct);
                return Reply.Record("ad", token, watchSeconds);
            case Complete when form.Text("impression", Sessions.MaxTokenLength) is { Length: > 0 } impression:
                var balance = await store.CompleteRewardedImpressionAsync(SecretTokens.Digest(impression), caller.Id,
                    request.Now - ImpressionLifetimeSeconds, request.Now - watchSeconds, reward, request.Now, ct);
                return balance is { } coins ? Reply.Record("rewarded", coins) : Reply.Word(NotRewarded);
            default:
                return Reply.Error(ErrorCode.InputRefused);
        }
    }
}
