using VORN.Accounts.Domain;

namespace VORN.Accounts.Storage;

/// <summary>Everything the account server keeps. Each call is one transaction; rules that need several rows
/// to agree (a purchase, the clan member limit, a leader leaving) are decided inside the store.</summary>
public interface IAccountStore : IAsyncDisposable
{
    /// <summary>Brings the schema up to date; run once at start.</summary>
    Task MigrateAsync(CancellationToken ct);

    Task<Account?> FindAccountAsync(int id, CancellationToken ct);
    Task<Account?> FindAccountByLoginAsync(string loginName, CancellationToken ct);
    Task<Account?> FindAccountByNickAsync(string nickName, CancellationToken ct);
    Task<bool> IsEmailInUseAsync(string email, CancellationToken ct);

    /// <summary>Whether an account's login name has the look-alike form of <paramref name="loginName"/> (see
    /// <see cref="InputRules.LookAlikeKey"/>).</summary>
    Task<bool> IsLoginNameLookAlikeTakenAsync(string loginName, CancellationToken ct);

    /// <summary>Whether an account other than <paramref name="ownerToIgnore"/> has a nick name of the look-alike
    /// form of <paramref name="nickName"/>.</summary>
    Task<bool> IsNickNameLookAlikeTakenAsync(string nickName, int? ownerToIgnore, CancellationToken ct);

    /// <summary>The new account's id, or null when the login or nick name is taken.</summary>
    Task<int?> CreateAccountAsync(NewAccount account, long now, CancellationToken ct);
    Task DeleteAccountAsync(int id, CancellationToken ct);
    Task RecordSignInAsync(int id, string ip, long now, CancellationToken ct);
    Task SetPasswordAsync(int id, string passwordHash, CancellationToken ct);
    Task SetVerifiedAsync(int id, CancellationToken ct);
    Task SetStatisticsAsync(int id, int kills, int deaths, int score, CancellationToken ct);
    Task AddPlayTimeAsync(int id, int seconds, CancellationToken ct);

    /// <summary>False when another account has that nick name.</summary>
    Task<bool> SetNickNameAsync(int id, string nickName, CancellationToken ct);
    Task SetFriendsAsync(int id, string friends, CancellationToken ct);
    Task SetCoinsAsync(int id, int coins, CancellationToken ct);

    /// <summary>Deducts the price and stores the new purchase line only while the balance stays at zero or more
    /// and the stored line is still <paramref name="expectedLine"/>; false otherwise.</summary>
    Task<bool> PurchaseAsync(int id, int price, string expectedLine, string newLine, CancellationToken ct);
    Task SetStatusAsync(int id, AccountStatus status, CancellationToken ct);
    Task<IReadOnlyList<Account>> TopAccountsAsync(int count, CancellationToken ct);
    Task<ServerStatistics> StatisticsAsync(long recentSince, CancellationToken ct);

    /// <summary>Adds a session and keeps only the account's <paramref name="keep"/> newest live ones.</summary>
    Task AddSessionAsync(string tokenHash, int accountId, long now, long expiresAt, int keep, CancellationToken ct);
    Task<Account?> FindSessionAccountAsync(string tokenHash, long now, CancellationToken ct);
    Task RevokeSessionsAsync(int accountId, string? keepTokenHash, CancellationToken ct);

    Task AddMailLinkAsync(string tokenHash, int accountId, MailLinkPurpose purpose, long expiresAt, CancellationToken ct);

    /// <summary>Removes and returns a link that has not expired.</summary>
    Task<MailLink?> TakeMailLinkAsync(string tokenHash, long now, CancellationToken ct);
    Task SetPasswordResetAsync(int accountId, string keyHash, long expiresAt, CancellationToken ct);
    Task ConfirmPasswordResetAsync(int accountId, CancellationToken ct);
    Task<PasswordReset?> FindPasswordResetAsync(int accountId, CancellationToken ct);
    Task DeletePasswordResetAsync(int accountId, CancellationToken ct);

    /// <summary>Marks the account banned and keeps the ban's row.</summary>
    Task BanAsync(int accountId, string reason, string ip, string bannedBy, long now, CancellationToken ct);
    Task UnbanAsync(int accountId, CancellationToken ct);
    Task<IReadOnlyList<BanEntry>> BansAsync(CancellationToken ct);

    Task<int> AddTicketAsync(int accountId, string title, string message, long now, CancellationToken ct);
    /// <summary>The player's latest ticket that is open or that staff closed since he last looked.</summary>
    Task<Ticket?> LatestOpenTicketAsync(int accountId, CancellationToken ct);
    Task<int> OpenTicketCountAsync(int accountId, CancellationToken ct);
    Task<IReadOnlyList<Ticket>> OpenTicketsAsync(CancellationToken ct);
    Task<bool> ReplyTicketAsync(int ticketId, string reply, CancellationToken ct);
    /// <summary>
    /// With <paramref name="accountId"/>: its player closes his open ticket, or puts away one staff closed. Without:
    /// staff close an open ticket, which the player then sees closed.
    /// </summary>
    Task<bool> CloseTicketAsync(int ticketId, int? accountId, CancellationToken ct);

    Task AddAdImpressionAsync(string tokenHash, int accountId, long now, CancellationToken ct);

    /// <summary>Marks the account's rewarded impression completed and adds <paramref name="reward"/> coins, once, when
    /// it was issued between <paramref name="issuedFrom"/> and <paramref name="issuedBy"/>; the new balance, or null
    /// when the impression is unknown, another account's, already completed or outside that span.</summary>
    Task<int?> CompleteRewardedImpressionAsync(string tokenHash, int accountId, long issuedFrom, long issuedBy, int reward, long now, CancellationToken ct);

    /// <summary>False when an event with that key was recorded before.</summary>
    Task<bool> AddAnalyticsEventAsync(AnalyticsEvent analyticsEvent, CancellationToken ct);

    /// <summary>Events per day and name, newest day first.</summary>
    Task<IReadOnlyList<AnalyticsCount>> AnalyticsCountsAsync(CancellationToken ct);

    Task<Clan?> FindClanAsync(int clanId, CancellationToken ct);
    Task<Clan?> FindClanByNameAsync(string name, CancellationToken ct);
    Task<IReadOnlyList<ClanSummary>> TopClansAsync(int count, CancellationToken ct);
    Task<int> ClanScoreAsync(int clanId, CancellationToken ct);
    Task<ClanMember?> MembershipAsync(int accountId, CancellationToken ct);
    Task<IReadOnlyList<ClanMember>> ClanMembersAsync(int clanId, CancellationToken ct);

    /// <summary>The new clan's id, or null when the name is taken or the leader is in a clan already.</summary>
    Task<int?> CreateClanAsync(NewClan clan, int leaderId, long now, CancellationToken ct);

    /// <summary>Adds a member while the clan has fewer than <paramref name="memberLimit"/> members and the account
    /// is in no clan; clears that account's request to and invitation from the clan. False when refused.</summary>
    Task<bool> AddClanMemberAsync(int clanId, int accountId, int memberLimit, long now, CancellationToken ct);

    /// <summary>Removes a member; a leaving leader hands the clan to the highest-ranked, longest-standing member,
    /// and the last member leaving deletes the clan.</summary>
    Task RemoveClanMemberAsync(int accountId, CancellationToken ct);
    Task SetClanRoleAsync(int accountId, ClanRole role, CancellationToken ct);
    Task UpdateClanSettingsAsync(int clanId, bool allCanInvite, bool isPublic, string description, CancellationToken ct);

    Task AddClanRequestAsync(int clanId, int accountId, CancellationToken ct);
    Task<IReadOnlyList<int>> ClanRequestsAsync(int clanId, CancellationToken ct);
    Task RemoveClanRequestAsync(int clanId, int accountId, CancellationToken ct);
    Task AddClanInviteAsync(int clanId, int accountId, CancellationToken ct);
    Task<IReadOnlyList<int>> InvitingClansAsync(int accountId, CancellationToken ct);
    Task RemoveClanInviteAsync(int clanId, int accountId, CancellationToken ct);
}
