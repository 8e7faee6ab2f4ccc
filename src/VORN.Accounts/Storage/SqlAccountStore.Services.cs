/*
 * Stores rewarded ad impressions and analytics events, and counts those events. An impression is
 * first inserted as issued, then completed at most once, which pays its coins. Single statements
 * go through ExecuteAsync and commit by themselves; completion needs InTransactionAsync because
 * its claim and payment must stand or fall together.
 */
namespace VORN.Accounts.Storage;

public abstract partial class SqlAccountStore
{
    public Task AddAdImpressionAsync(string tokenHash, int accountId, long now, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO ad_impressions (token_hash, account_id, issued_at) VALUES (@tokenHash, @accountId, @now)",
            new { tokenHash, accountId, now }, ct);

    public Task<int?> CompleteRewardedImpressionAsync(string tokenHash, int accountId, long issuedFrom, long issuedBy, int reward, long now, CancellationToken ct) =>
        InTransactionAsync(async t =>
        {
            // The conditional update is the claim: of two completions racing for one impression only one changes its row.
            var claimed = await t.ExecuteAsync(
                """
                UPDATE ad_impressions SET completed_at = @now
                WHERE token_hash = @tokenHash AND account_id = @accountId AND completed_at IS NULL
                  AND issued_at >= @issuedFrom AND issued_at <= @issuedBy
                """,
                new { tokenHash, accountId, issuedFrom, issuedBy, now });
            // Zero rows means an unknown token, another account's, one already completed, or an
            // issue time outside the inclusive window: with bounds 100 and 200, 200 passes and 201
            // yields null.
            if (claimed != 1)
            {
                return (int?)null;
            }
            // If this throws, the claim rolls back too, so the impression can still be completed
            // later.
            await t.ExecuteAsync("UPDATE accounts SET coins = coins + @reward WHERE id = @accountId", new { reward, accountId });
            return await t.QueryOneAsync<int?>("SELECT coins FROM accounts WHERE id = @accountId", new { accountId });
        }, ct);

    /// <summary>
    /// True only for a newly stored event; a repeated event_key inserts nothing, affects 0 rows and
    /// gives false.
    /// </summary>
    public async Task<bool> AddAnalyticsEventAsync(AnalyticsEvent analyticsEvent, CancellationToken ct) =>
        await ExecuteAsync(
            """
            INSERT INTO analytics_events (event_key, account_id, name, parameters, day, received_at)
            VALUES (@EventKey, @AccountId, @Name, @Parameters, @Day, @ReceivedAt)
            ON CONFLICT (event_key) DO NOTHING
            """,
            analyticsEvent,
            ct) == 1;

    public Task<IReadOnlyList<AnalyticsCount>> AnalyticsCountsAsync(CancellationToken ct) =>
        QueryAsync<AnalyticsCount>("SELECT day, name, COUNT(*) AS events FROM analytics_events GROUP BY day, name ORDER BY day DESC, name", null, ct);
}
