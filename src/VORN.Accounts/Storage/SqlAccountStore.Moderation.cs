/*
 * Handles bans and support tickets. A ban lives in two places, a row in bans with the details and
 * the status on the account, and both are changed in one transaction so they cannot drift apart
 * halfway. Tickets start open and are closed either by their player or by staff; the conditions in
 * each UPDATE enforce which state changes are possible, and the affected row count tells the
 * caller whether one took place.
 */
using VORN.Accounts.Domain;

namespace VORN.Accounts.Storage;

public abstract partial class SqlAccountStore
{
    /// <summary>
    /// Deleting first lets a second ban replace the first, since account_id is the primary key of
    /// bans.
    /// </summary>
    public Task BanAsync(int accountId, string reason, string ip, string bannedBy, long now, CancellationToken ct) =>
        InTransactionAsync(async t =>
        {
            await t.ExecuteAsync("DELETE FROM bans WHERE account_id = @accountId", new { accountId });
            await t.ExecuteAsync("INSERT INTO bans (account_id, reason, ip, banned_by, created_at) VALUES (@accountId, @reason, @ip, @bannedBy, @now)",
                new { accountId, reason, ip, bannedBy, now });
            return await t.ExecuteAsync("UPDATE accounts SET status = @status WHERE id = @accountId", new { accountId, status = (int)AccountStatus.Banned });
        }, ct);

    /// <summary>
    /// The status goes back to NormalUser only if it is Banned now, so calling this for an account
    /// with another status leaves that status alone.
    /// </summary>
    public Task UnbanAsync(int accountId, CancellationToken ct) =>
        InTransactionAsync(async t =>
        {
            await t.ExecuteAsync("DELETE FROM bans WHERE account_id = @accountId", new { accountId });
            return await t.ExecuteAsync("UPDATE accounts SET status = @status WHERE id = @accountId AND status = @banned",
                new { accountId, status = (int)AccountStatus.NormalUser, banned = (int)AccountStatus.Banned });
        }, ct);

    public Task<IReadOnlyList<BanEntry>> BansAsync(CancellationToken ct) =>
        QueryAsync<BanEntry>("SELECT a.login_name, b.reason, b.ip, b.banned_by FROM bans b JOIN accounts a ON a.id = b.account_id ORDER BY b.created_at, b.account_id", null, ct);

    public Task<int> AddTicketAsync(int accountId, string title, string message, long now, CancellationToken ct) =>
        InsertAsync("INSERT INTO tickets (account_id, title, message, created_at) VALUES (@accountId, @title, @message, @now) RETURNING id",
            new { accountId, title, message, now }, ct);

    /// <summary>
    /// Includes tickets closed by staff so that the player can still see the outcome. With ticket 7
    /// closed by staff and ticket 9 open, 9 is returned; once the player closes 9, 7 comes up.
    /// </summary>
    public Task<Ticket?> LatestOpenTicketAsync(int accountId, CancellationToken ct) =>
        QueryOneAsync<Ticket>(
            $"SELECT {TicketColumns} FROM tickets t JOIN accounts a ON a.id = t.account_id WHERE t.account_id = @accountId AND t.closed IN (@open, @byStaff) ORDER BY t.id DESC LIMIT 1",
            new { accountId, open = TicketState.Open, byStaff = TicketState.ClosedByStaff }, ct);

    /// <summary>
    /// Counts state 0 only, so a ticket closed by staff is not included although
    /// LatestOpenTicketAsync may return it.
    /// </summary>
    public async Task<int> OpenTicketCountAsync(int accountId, CancellationToken ct) =>
        (int)await QueryOneAsync<long>("SELECT COUNT(*) FROM tickets WHERE account_id = @accountId AND closed = 0", new { accountId }, ct);

    public Task<IReadOnlyList<Ticket>> OpenTicketsAsync(CancellationToken ct) =>
        QueryAsync<Ticket>($"SELECT {TicketColumns} FROM tickets t JOIN accounts a ON a.id = t.account_id WHERE t.closed = 0 ORDER BY t.id", null, ct);

    /// <summary>
    /// Replaces any earlier reply. False means the ticket is missing or no longer open.
    /// </summary>
    public async Task<bool> ReplyTicketAsync(int ticketId, string reply, CancellationToken ct) =>
        await ExecuteAsync("UPDATE tickets SET reply = @reply WHERE id = @ticketId AND closed = 0", new { ticketId, reply }, ct) == 1;

    /// <summary>
    /// With an accountId the player closes their own ticket, from 0 or 2 to 1; the owner condition
    /// keeps other players' tickets out of reach. With null, staff close any open ticket, from 0 to
    /// 2. Closing it again the same way matches no row and gives false.
    /// </summary>
    public async Task<bool> CloseTicketAsync(int ticketId, int? accountId, CancellationToken ct) =>
        await (accountId is { } owner
            ? ExecuteAsync("UPDATE tickets SET closed = @closed WHERE id = @ticketId AND account_id = @owner AND closed IN (@open, @byStaff)",
                new { ticketId, owner, closed = TicketState.Closed, open = TicketState.Open, byStaff = TicketState.ClosedByStaff }, ct)
            : ExecuteAsync("UPDATE tickets SET closed = @byStaff WHERE id = @ticketId AND closed = @open",
                new { ticketId, open = TicketState.Open, byStaff = TicketState.ClosedByStaff }, ct)) == 1;

    /// <summary>
    /// Queries using this list must alias tickets as t and join accounts as a.
    /// </summary>
    private const string TicketColumns = "t.id, t.account_id, a.nick_name, t.title, t.message, t.reply, t.closed";
}
