/*
 * Stores sign-in sessions, single-use mail links and pending password resets. Tokens and keys
 * arrive as hashes, and lookups compare hash with hash, so callers must hash a presented token the
 * same way as when it was added. Expiry is checked against the caller's now: a row is valid while
 * expires_at is greater and has run out once they are equal. A reset moves from
 * SetPasswordResetAsync through ConfirmPasswordResetAsync to DeletePasswordResetAsync.
 */
namespace VORN.Accounts.Storage;

public abstract partial class SqlAccountStore
{
    /// <summary>
    /// The insert comes first so that the new session counts among the newest: with keep at 5 and
    /// five live sessions, the oldest one goes. Age is judged by id, not by expiry.
    /// </summary>
    public Task AddSessionAsync(string tokenHash, int accountId, long now, long expiresAt, int keep, CancellationToken ct) =>
        InTransactionAsync(async t =>
        {
            await t.ExecuteAsync("INSERT INTO sessions (token_hash, account_id, expires_at) VALUES (@tokenHash, @accountId, @expiresAt)", new { tokenHash, accountId, expiresAt });
            // Each sign-in also drops the account's sessions that have run out or are beyond the newest few.
            return await t.ExecuteAsync(
                """
                DELETE FROM sessions WHERE account_id = @accountId AND (expires_at <= @now OR token_hash NOT IN
                    (SELECT token_hash FROM sessions WHERE account_id = @accountId ORDER BY id DESC LIMIT @keep))
                """,
                new { accountId, now, keep });
        }, ct);

    /// <summary>
    /// Null covers an unknown token, an expired session and a session whose account row is gone,
    /// because of the inner join.
    /// </summary>
    public Task<Account?> FindSessionAccountAsync(string tokenHash, long now, CancellationToken ct) =>
        QueryOneAsync<Account>(
            $"SELECT {QualifiedAccountColumns} FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = @tokenHash AND s.expires_at > @now",
            new { tokenHash, now },
            ct);

    public Task RevokeSessionsAsync(int accountId, string? keepTokenHash, CancellationToken ct) =>
        ExecuteAsync("DELETE FROM sessions WHERE account_id = @accountId AND token_hash <> @keep", new { accountId, keep = keepTokenHash ?? "" }, ct);

    public Task AddMailLinkAsync(string tokenHash, int accountId, MailLinkPurpose purpose, long expiresAt, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO mail_links (token_hash, account_id, purpose, expires_at) VALUES (@tokenHash, @accountId, @purpose, @expiresAt)",
            new { tokenHash, accountId, purpose = (int)purpose, expiresAt }, ct);

    /// <summary>
    /// Reading and deleting in one transaction makes a link work once; the row lock makes a second
    /// taker wait. The delete ignores expiry, so an expired link is removed too while the caller
    /// gets null.
    /// </summary>
    public Task<MailLink?> TakeMailLinkAsync(string tokenHash, long now, CancellationToken ct) =>
        InTransactionAsync(async t =>
        {
            var link = await t.QueryOneAsync<MailLink>(
                "SELECT account_id, purpose FROM mail_links WHERE token_hash = @tokenHash AND expires_at > @now" + LockRows, new { tokenHash, now });
            await t.ExecuteAsync("DELETE FROM mail_links WHERE token_hash = @tokenHash", new { tokenHash });
            return link;
        }, ct);

    /// <summary>
    /// The old row is replaced, not updated, so confirmed falls back to its default of 0.
    /// </summary>
    public Task SetPasswordResetAsync(int accountId, string keyHash, long expiresAt, CancellationToken ct) =>
        InTransactionAsync(async t =>
        {
            // A link mailed for an earlier request must not allow this one.
            await t.ExecuteAsync("DELETE FROM mail_links WHERE account_id = @accountId AND purpose = @purpose", new { accountId, purpose = (int)MailLinkPurpose.AllowPasswordReset });
            await t.ExecuteAsync("DELETE FROM password_resets WHERE account_id = @accountId", new { accountId });
            return await t.ExecuteAsync("INSERT INTO password_resets (account_id, key_hash, expires_at) VALUES (@accountId, @keyHash, @expiresAt)", new { accountId, keyHash, expiresAt });
        }, ct);

    public Task ConfirmPasswordResetAsync(int accountId, CancellationToken ct) =>
        ExecuteAsync("UPDATE password_resets SET confirmed = 1 WHERE account_id = @accountId", new { accountId }, ct);

    /// <summary>
    /// Returns the row even if it is unconfirmed or expired; the caller has to check Confirmed and
    /// ExpiresAt.
    /// </summary>
    public Task<PasswordReset?> FindPasswordResetAsync(int accountId, CancellationToken ct) =>
        QueryOneAsync<PasswordReset>("SELECT key_hash, confirmed, expires_at FROM password_resets WHERE account_id = @accountId", new { accountId }, ct);

    public Task DeletePasswordResetAsync(int accountId, CancellationToken ct) =>
        ExecuteAsync("DELETE FROM password_resets WHERE account_id = @accountId", new { accountId }, ct);

    /// <summary>
    /// Turns "id, login_name" into "a.id, a.login_name". The prefix is needed because sessions has
    /// an id column as well.
    /// </summary>
    private static readonly string QualifiedAccountColumns =
        string.Join(", ", AccountColumns.Split(", ").Select(c => "a." + c));
}
