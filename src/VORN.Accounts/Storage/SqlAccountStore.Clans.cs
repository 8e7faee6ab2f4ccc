/*
 * Manages clans, their members, join requests and invites. A player belongs to at most one clan,
 * since account_id is the primary key of clan_members. Creating, joining and leaving touch several
 * tables and run in transactions, so a clan starts with its leader, joins respect the member
 * limit, and the last member's departure removes the clan with its requests and invites. Requests
 * and invites are plain pairs of clan and account that confer no membership until
 * AddClanMemberAsync is called.
 */
using System.Data.Common;
using VORN.Accounts.Domain;

namespace VORN.Accounts.Storage;

public abstract partial class SqlAccountStore
{
    private const string ClanColumns = "id, name, created_on, description, all_can_invite, is_public";

    public Task<Clan?> FindClanAsync(int clanId, CancellationToken ct) =>
        QueryOneAsync<Clan>($"SELECT {ClanColumns} FROM clans WHERE id = @clanId", new { clanId }, ct);

    public Task<Clan?> FindClanByNameAsync(string name, CancellationToken ct) =>
        QueryOneAsync<Clan>($"SELECT {ClanColumns} FROM clans WHERE name_key = @key", new { key = InputRules.Key(name) }, ct);

    /// <summary>
    /// Inner joins leave out a clan without members. Ties in total score go to the lower clan id.
    /// </summary>
    public Task<IReadOnlyList<ClanSummary>> TopClansAsync(int count, CancellationToken ct) =>
        QueryAsync<ClanSummary>(
            """
            SELECT c.name AS name, COALESCE(SUM(a.score), 0) AS total_score, COUNT(m.account_id) AS members
            FROM clans c JOIN clan_members m ON m.clan_id = c.id JOIN accounts a ON a.id = m.account_id
            GROUP BY c.id, c.name ORDER BY total_score DESC, c.id LIMIT @count
            """,
            new { count }, ct);

    /// <summary>
    /// The sum is read as long and capped before the cast, so 3,000,000,000 comes back as
    /// 2,147,483,647 and does not wrap to a negative number. An unknown or empty clan gives 0.
    /// </summary>
    public async Task<int> ClanScoreAsync(int clanId, CancellationToken ct) =>
        (int)Math.Min(int.MaxValue, await QueryOneAsync<long>(
            "SELECT COALESCE(SUM(a.score), 0) FROM clan_members m JOIN accounts a ON a.id = m.account_id WHERE m.clan_id = @clanId", new { clanId }, ct));

    /// <summary>
    /// Null means the account is in no clan. The primary key on account_id rules out a second row.
    /// </summary>
    public Task<ClanMember?> MembershipAsync(int accountId, CancellationToken ct) =>
        QueryOneAsync<ClanMember>(
            "SELECT m.account_id, m.clan_id, a.nick_name, m.role FROM clan_members m JOIN accounts a ON a.id = m.account_id WHERE m.account_id = @accountId",
            new { accountId }, ct);

    /// <summary>
    /// Oldest membership first; account_id settles equal join times so the order stays fixed.
    /// </summary>
    public Task<IReadOnlyList<ClanMember>> ClanMembersAsync(int clanId, CancellationToken ct) =>
        QueryAsync<ClanMember>(
            "SELECT m.account_id, m.clan_id, a.nick_name, m.role FROM clan_members m JOIN accounts a ON a.id = m.account_id WHERE m.clan_id = @clanId ORDER BY m.joined_at, m.account_id",
            new { clanId }, ct);

    /// <summary>
    /// Returns the new clan's id, or null on a unique violation from either insert: the clan name's
    /// key can be taken, or the leader can already have a membership row. The shared transaction
    /// keeps a failed second insert from leaving a clan without members.
    /// </summary>
    public async Task<int?> CreateClanAsync(NewClan clan, int leaderId, long now, CancellationToken ct)
    {
        try
        {
            return await InTransactionAsync<int?>(async t =>
            {
                // The generated id is needed at once, as the leader's membership row refers to it.
                var clanId = await t.InsertAsync(
                    "INSERT INTO clans (name, name_key, created_on, description, all_can_invite, is_public) VALUES (@Name, @key, @CreatedOn, @Description, @invite, @open) RETURNING id",
                    new { clan.Name, key = InputRules.Key(clan.Name), clan.CreatedOn, clan.Description, invite = clan.AllCanInvite ? 1 : 0, open = clan.IsPublic ? 1 : 0 });
                await t.ExecuteAsync("INSERT INTO clan_members (account_id, clan_id, role, joined_at) VALUES (@leaderId, @clanId, @role, @now)",
                    new { leaderId, clanId, role = (int)ClanRole.Leader, now });
                return clanId;
            }, ct);
        }
        catch (DbException error) when (IsUniqueViolation(error))
        {
            return null;
        }
    }

    /// <summary>
    /// Returns false when the clan does not exist, is full, or the account already has a clan. The
    /// limit is compared before inserting: with a limit of 20, a count of 19 lets the player in as
    /// the twentieth and a count of 20 refuses.
    /// </summary>
    public async Task<bool> AddClanMemberAsync(int clanId, int accountId, int memberLimit, long now, CancellationToken ct)
    {
        try
        {
            return await InTransactionAsync(async t =>
            {
                // Locking the clan row makes concurrent joins queue up behind the member count.
                if (await t.QueryOneAsync<int?>("SELECT id FROM clans WHERE id = @clanId" + LockRows, new { clanId }) is null
                    || await t.QueryOneAsync<long>("SELECT COUNT(*) FROM clan_members WHERE clan_id = @clanId", new { clanId }) >= memberLimit)
                {
                    return false;
                }
                await t.ExecuteAsync("INSERT INTO clan_members (account_id, clan_id, role, joined_at) VALUES (@accountId, @clanId, @role, @now)",
                    new { accountId, clanId, role = (int)ClanRole.Member, now });
                // Joining settles the player's requests to all clans, because one membership is
                // the maximum. Only this clan's invite is removed; invites from other clans
                // remain.
                await t.ExecuteAsync("DELETE FROM clan_requests WHERE account_id = @accountId", new { accountId });
                await t.ExecuteAsync("DELETE FROM clan_invites WHERE account_id = @accountId AND clan_id = @clanId", new { accountId, clanId });
                return true;
            }, ct);
        }
        catch (DbException error) when (IsUniqueViolation(error))
        {
            // The membership insert clashed: the account is already in this clan or another, and
            // the transaction's deletes did not run.
            return false;
        }
    }

    /// <summary>
    /// Takes a player out of their clan and leaves it with a leader, or deletes it when nobody
    /// remains. The numbers the lambda returns only give the transaction a result type; callers see
    /// a plain Task.
    /// </summary>
    public Task RemoveClanMemberAsync(int accountId, CancellationToken ct) =>
        InTransactionAsync(async t =>
        {
            // Clan and role must be read before the delete, as both are needed afterwards.
            var leaving = await t.QueryOneAsync<ClanMember>("SELECT account_id, clan_id, role FROM clan_members WHERE account_id = @accountId" + LockRows, new { accountId });
            if (leaving is null)
            {
                // An account without a clan is no error; nothing changes.
                return 0;
            }
            // Has to come before the successor query, which could otherwise pick the player who is
            // leaving.
            await t.ExecuteAsync("DELETE FROM clan_members WHERE account_id = @accountId", new { accountId });
            // Prefers the highest stored role number, then the earliest join, then the lowest
            // account id. Of two members with equal roles who joined at 50 and 80, the one from 50
            // is chosen.
            var successor = await t.QueryOneAsync<int?>(
                "SELECT account_id FROM clan_members WHERE clan_id = @ClanId ORDER BY role DESC, joined_at, account_id LIMIT 1", new { leaving.ClanId });
            // No one is left, so requests and invites go along with the clan and none keep
            // pointing to its id.
            if (successor is null)
            {
                await t.ExecuteAsync("DELETE FROM clan_requests WHERE clan_id = @ClanId", new { leaving.ClanId });
                await t.ExecuteAsync("DELETE FROM clan_invites WHERE clan_id = @ClanId", new { leaving.ClanId });
                return await t.ExecuteAsync("DELETE FROM clans WHERE id = @ClanId", new { leaving.ClanId });
            }
            // Only a departing leader causes a promotion; when others leave, the remaining roles
            // stay as they are.
            if (leaving.Role == ClanRole.Leader)
            {
                await t.ExecuteAsync("UPDATE clan_members SET role = @role WHERE account_id = @successor", new { successor, role = (int)ClanRole.Leader });
            }
            return 1;
        }, ct);

    /// <summary>
    /// Changes this one row and leaves other members' roles alone, so handing over leadership takes
    /// a call for each of the two players.
    /// </summary>
    public Task SetClanRoleAsync(int accountId, ClanRole role, CancellationToken ct) =>
        ExecuteAsync("UPDATE clan_members SET role = @role WHERE account_id = @accountId", new { accountId, role = (int)role }, ct);

    public Task UpdateClanSettingsAsync(int clanId, bool allCanInvite, bool isPublic, string description, CancellationToken ct) =>
        ExecuteAsync("UPDATE clans SET all_can_invite = @invite, is_public = @open, description = @description WHERE id = @clanId",
            new { clanId, invite = allCanInvite ? 1 : 0, open = isPublic ? 1 : 0, description }, ct);

    /// <summary>
    /// A repeated request meets the primary key of clan and account and is skipped without an
    /// error, leaving one row.
    /// </summary>
    public Task AddClanRequestAsync(int clanId, int accountId, CancellationToken ct) =>
        ExecuteAsync(
            "INSERT INTO clan_requests (clan_id, account_id) VALUES (@clanId, @accountId) ON CONFLICT DO NOTHING",
            new { clanId, accountId }, ct);

    public Task<IReadOnlyList<int>> ClanRequestsAsync(int clanId, CancellationToken ct) =>
        QueryAsync<int>("SELECT account_id FROM clan_requests WHERE clan_id = @clanId ORDER BY account_id", new { clanId }, ct);

    public Task RemoveClanRequestAsync(int clanId, int accountId, CancellationToken ct) =>
        ExecuteAsync("DELETE FROM clan_requests WHERE clan_id = @clanId AND account_id = @accountId", new { clanId, accountId }, ct);

    public Task AddClanInviteAsync(int clanId, int accountId, CancellationToken ct) =>
        ExecuteAsync(
            "INSERT INTO clan_invites (clan_id, account_id) VALUES (@clanId, @accountId) ON CONFLICT DO NOTHING",
            new { clanId, accountId }, ct);

    /// <summary>
    /// Gives clan ids, lowest first. The list can be non-empty for a player already in a clan,
    /// since joining removes only the joined clan's invite.
    /// </summary>
    public Task<IReadOnlyList<int>> InvitingClansAsync(int accountId, CancellationToken ct) =>
        QueryAsync<int>("SELECT clan_id FROM clan_invites WHERE account_id = @accountId ORDER BY clan_id", new { accountId }, ct);

    public Task RemoveClanInviteAsync(int clanId, int accountId, CancellationToken ct) =>
        ExecuteAsync("DELETE FROM clan_invites WHERE clan_id = @clanId AND account_id = @accountId", new { clanId, accountId }, ct);
}
