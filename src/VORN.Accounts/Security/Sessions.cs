using VORN.Accounts.Protocol;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Security;

/// <summary>Issues session tokens at sign-in and finds the account behind the "token" field of later requests.</summary>
public sealed class Sessions(IAccountStore store, TimeSpan lifetime)
{
    public const string TokenField = "token";
    public const int MaxTokenLength = 128;

    /// <summary>Sessions one account keeps at once (devices, restarts); older ones end.</summary>
    public const int MaxSessionsPerAccount = 10;

    /// <summary>A new token for the account; the caller hands it to the client once.</summary>
    public async Task<string> StartAsync(int accountId, long now, CancellationToken ct)
    {
        var token = SecretTokens.Create();
        await store.AddSessionAsync(SecretTokens.Digest(token), accountId, now, now + (long)lifetime.TotalSeconds, MaxSessionsPerAccount, ct);
        return token;
    }

    /// <summary>The account whose live token the request carries, or null.</summary>
    public async Task<Account?> CallerAsync(ScriptRequest request, CancellationToken ct) =>
        request.Form.Text(TokenField, MaxTokenLength) is { Length: > 0 } token
            ? await store.FindSessionAccountAsync(SecretTokens.Digest(token), request.Now, ct)
            : null;

    /// <summary>The caller, when it is the account named by login name.</summary>
    public async Task<Account?> CallerNamedAsync(ScriptRequest request, string? loginName, CancellationToken ct) =>
        loginName is not null && await CallerAsync(request, ct) is { } caller
            && string.Equals(caller.LoginName, loginName.Trim(), StringComparison.OrdinalIgnoreCase)
            ? caller
            : null;

    /// <summary>The caller, when it is the account with that id.</summary>
    public async Task<Account?> CallerWithIdAsync(ScriptRequest request, int? id, CancellationToken ct) =>
        id is not null && await CallerAsync(request, ct) is { } caller && caller.Id == id ? caller : null;

    /// <summary>Revokes every other session of the account, keeping the one this request came with.</summary>
    public Task KeepOnlyCurrentAsync(ScriptRequest request, int accountId, CancellationToken ct) =>
        store.RevokeSessionsAsync(accountId,
            request.Form.Text(TokenField, MaxTokenLength) is { Length: > 0 } token ? SecretTokens.Digest(token) : null, ct);
}
