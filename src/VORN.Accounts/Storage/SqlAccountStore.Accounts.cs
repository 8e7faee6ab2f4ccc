/*
 * Reads and changes rows of the accounts table: lookup, sign-up, profile and game values,
 * purchases and totals. Lookups by name or email compare normalised keys from InputRules, so each
 * write of a name must store the key made by the same function. Sign-up and nick changes let the
 * unique constraints decide who gets a name and translate the violation into null or false. Sums
 * and checks that must hold under concurrent calls are done inside a single SQL statement.
 */
using System.Data.Common;
using VORN.Accounts.Domain;

namespace VORN.Accounts.Storage;

public abstract partial class SqlAccountStore
{
    /// <summary>
    /// Shared by the queries that fill an Account. Keep the separator exactly a comma and one
    /// space, because QualifiedAccountColumns splits on it to add a table prefix. The key columns
    /// and created_at are left out, as Account has no properties for them.
    /// </summary>
    private const string AccountColumns =
        "id, login_name, nick_name, email, password_hash, kills, deaths, score, coins, play_time, status, friends, saved_ip, shop_line, verified, last_sign_in_at";

    public Task<Account?> FindAccountAsync(int id, CancellationToken ct) =>
        QueryOneAsync<Account>($"SELECT {AccountColumns} FROM accounts WHERE id = @id", new { id }, ct);

    public Task<Account?> FindAccountByLoginAsync(string loginName, CancellationToken ct) =>
        QueryOneAsync<Account>($"SELECT {AccountColumns} FROM accounts WHERE login_key = @key", new { key = InputRules.Key(loginName) }, ct);

    public Task<Account?> FindAccountByNickAsync(string nickName, CancellationToken ct) =>
        QueryOneAsync<Account>($"SELECT {AccountColumns} FROM accounts WHERE nick_key = @key", new { key = InputRules.Key(nickName) }, ct);

    /// <summary>
    /// The query yields 1 or no row; reading it as int? makes a missing row null, which means the
    /// address is free.
    /// </summary>
    public async Task<bool> IsEmailInUseAsync(string email, CancellationToken ct) =>
        await QueryOneAsync<int?>("SELECT 1 FROM accounts WHERE email_key = @key", new { key = InputRules.Key(email) }, ct) is not null;

    /// <summary>
    /// Compares with spaces removed on the stored side, so a stored key "a b" is matched as "ab".
    /// </summary>
    public async Task<bool> IsLoginNameLookAlikeTakenAsync(string loginName, CancellationToken ct) =>
        await QueryOneAsync<int?>("SELECT 1 FROM accounts WHERE REPLACE(login_key, ' ', '') = @key", new { key = InputRules.LookAlikeKey(loginName) }, ct) is not null;

    /// <summary>
    /// Pass the account's own id on a nick change so that its present nick does not count as taken.
    /// Null becomes 0, which excludes nobody as long as auto-numbered ids start above 0.
    /// </summary>
    public async Task<bool> IsNickNameLookAlikeTakenAsync(string nickName, int? ownerToIgnore, CancellationToken ct) =>
        await QueryOneAsync<int?>("SELECT 1 FROM accounts WHERE REPLACE(nick_key, ' ', '') = @key AND id <> @ignore",
            new { key = InputRules.LookAlikeKey(nickName), ignore = ownerToIgnore ?? 0 }, ct) is not null;

    /// <summary>
    /// Returns the new id, or null when the login or nick key is already held. Columns not named in
    /// the INSERT, such as kills, status and friends, start at their schema defaults. A null email
    /// gets a null key, and an email already in use does not cause null here; IsEmailInUseAsync
    /// answers that question.
    /// </summary>
    public async Task<int?> CreateAccountAsync(NewAccount account, long now, CancellationToken ct)
    {
        try
        {
            return await InsertAsync(
                """
                INSERT INTO accounts (login_name, login_key, nick_name, nick_key, email, email_key, password_hash, coins, verified, saved_ip, created_at)
                VALUES (@LoginName, @loginKey, @NickName, @nickKey, @Email, @emailKey, @PasswordHash, @Coins, @verified, @Ip, @now)
                RETURNING id
                """,
                new
                {
                    account.LoginName, loginKey = InputRules.Key(account.LoginName),
                    account.NickName, nickKey = InputRules.Key(account.NickName),
                    account.Email, emailKey = account.Email is null ? null : InputRules.Key(account.Email),
                    account.PasswordHash, account.Coins, verified = account.Verified ? 1 : 0, account.Ip, now,
                },
                ct);
        }
        catch (DbException error) when (IsUniqueViolation(error))
        {
            // Only unique violations end up here; the filter lets other database errors reach the
            // caller.
            return null;
        }
    }

    public Task DeleteAccountAsync(int id, CancellationToken ct) =>
        ExecuteAsync("DELETE FROM accounts WHERE id = @id", new { id }, ct);

    public Task RecordSignInAsync(int id, string ip, long now, CancellationToken ct) =>
        ExecuteAsync("UPDATE accounts SET saved_ip = @ip, last_sign_in_at = @now WHERE id = @id", new { id, ip, now }, ct);

    public Task SetPasswordAsync(int id, string passwordHash, CancellationToken ct) =>
        ExecuteAsync("UPDATE accounts SET password_hash = @passwordHash WHERE id = @id", new { id, passwordHash }, ct);

    public Task SetVerifiedAsync(int id, CancellationToken ct) =>
        ExecuteAsync("UPDATE accounts SET verified = 1 WHERE id = @id", new { id }, ct);

    /// <summary>
    /// Overwrites with absolute values, so the caller supplies the new totals and not the gains.
    /// </summary>
    public Task SetStatisticsAsync(int id, int kills, int deaths, int score, CancellationToken ct) =>
        ExecuteAsync("UPDATE accounts SET kills = @kills, deaths = @deaths, score = @score WHERE id = @id", new { id, kills, deaths, score }, ct);

    /// <summary>
    /// Adds inside the statement, so overlapping calls all count: 100 with +30 and +20 ends at 150
    /// in either order.
    /// </summary>
    public Task AddPlayTimeAsync(int id, int seconds, CancellationToken ct) =>
        ExecuteAsync("UPDATE accounts SET play_time = play_time + @seconds WHERE id = @id", new { id, seconds }, ct);

    /// <summary>
    /// False means another account holds the nick's key. Saving a nick whose key the account
    /// already has is no violation, since the row does not clash with itself.
    /// </summary>
    public async Task<bool> SetNickNameAsync(int id, string nickName, CancellationToken ct)
    {
        try
        {
            await ExecuteAsync("UPDATE accounts SET nick_name = @nickName, nick_key = @key WHERE id = @id", new { id, nickName, key = InputRules.Key(nickName) }, ct);
            return true;
        }
        catch (DbException error) when (IsUniqueViolation(error))
        {
            return false;
        }
    }

    public Task SetFriendsAsync(int id, string friends, CancellationToken ct) =>
        ExecuteAsync("UPDATE accounts SET friends = @friends WHERE id = @id", new { id, friends }, ct);

    public Task SetCoinsAsync(int id, int coins, CancellationToken ct) =>
        ExecuteAsync("UPDATE accounts SET coins = @coins WHERE id = @id", new { id, coins }, ct);

    /// <summary>
    /// expectedLine is the shop line the caller based newLine on. If it has changed since, no row
    /// matches, nothing is spent and the result is false, so another purchase's entry is not
    /// overwritten. With 500 coins and a price of 300 the first call leaves 200, and a repeat
    /// fails. False does not tell which condition failed.
    /// </summary>
    public async Task<bool> PurchaseAsync(int id, int price, string expectedLine, string newLine, CancellationToken ct) =>
        // One conditional statement: two purchases racing for the same coins cannot both pass the check.
        await ExecuteAsync(
            "UPDATE accounts SET coins = coins - @price, shop_line = @newLine WHERE id = @id AND coins >= @price AND shop_line = @expectedLine",
            new { id, price, expectedLine, newLine },
            ct) == 1;

    /// <summary>
    /// Touches the status column alone; BanAsync and UnbanAsync also keep the bans table in step.
    /// </summary>
    public Task SetStatusAsync(int id, AccountStatus status, CancellationToken ct) =>
        ExecuteAsync("UPDATE accounts SET status = @status WHERE id = @id", new { id, status = (int)status }, ct);

    /// <summary>
    /// Equal scores are ordered by id, lowest first, which keeps the ranking stable and follows the
    /// accounts_score index.
    /// </summary>
    public Task<IReadOnlyList<Account>> TopAccountsAsync(int count, CancellationToken ct) =>
        QueryAsync<Account>($"SELECT {AccountColumns} FROM accounts ORDER BY score DESC, id LIMIT @count", new { count }, ct);

    /// <summary>
    /// SUM over an empty table is NULL, hence the COALESCE to 0. The literal 3 has to equal the
    /// number of AccountStatus.Banned that BanAsync stores, or banned_players counts the wrong
    /// accounts. A sign-in exactly at recentSince counts as recent.
    /// </summary>
    public async Task<ServerStatistics> StatisticsAsync(long recentSince, CancellationToken ct) =>
        await QueryOneAsync<ServerStatistics>(
            """
            SELECT COUNT(*) AS players,
                   COALESCE(SUM(CASE WHEN last_sign_in_at >= @recentSince THEN 1 ELSE 0 END), 0) AS recent_players,
                   COALESCE(SUM(CASE WHEN status = 3 THEN 1 ELSE 0 END), 0) AS banned_players,
                   COALESCE(SUM(play_time), 0) AS total_play_time
            FROM accounts
            """,
            new { recentSince },
            ct) ?? new ServerStatistics();
}
