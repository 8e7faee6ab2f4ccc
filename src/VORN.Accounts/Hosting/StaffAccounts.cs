using VORN.Accounts.Domain;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Hosting;

/// <summary>The operator's way to the first staff account, since no request can make one: promotes an existing
/// account, or creates a verified one with the given password.</summary>
public static class StaffAccounts
{
    public enum Outcome
    {
        Promoted,
        Created,
        Refused,
    }

    /// <param name="readPassword">Asked only when the account must be created.</param>
    /// <exception cref="ArgumentException">The database setting names no known store.</exception>
    /// <exception cref="AccountServerStartException">The database cannot be opened.</exception>
    public static async Task<Outcome> CreateOrPromoteAsync(AccountServerOptions options, string loginName, AccountStatus status, Func<string?> readPassword, CancellationToken ct)
    {
        if (!status.IsStaff() || !InputRules.IsLoginName(loginName))
        {
            return Outcome.Refused;
        }
        await using var store = await AccountServer.OpenStoreAsync(options.Database, ct);
        if (await store.FindAccountByLoginAsync(loginName, ct) is { } existing)
        {
            await store.SetStatusAsync(existing.Id, status, ct);
            return Outcome.Promoted;
        }
        var password = readPassword();
        if (password is null || password.Length < options.MinPasswordLength || await store.FindAccountByNickAsync(loginName, ct) is not null)
        {
            return Outcome.Refused;
        }
        var hash = new PasswordHasher(options.PasswordIterations).Hash(password);
        var id = await store.CreateAccountAsync(new NewAccount(loginName, loginName, null, hash, options.InitialCoins, Verified: true, ""), DateTimeOffset.UtcNow.ToUnixTimeSeconds(), ct);
        if (id is null)
        {
            return Outcome.Refused;
        }
        await store.SetStatusAsync(id.Value, status, ct);
        return Outcome.Created;
    }
}
