/*
 * Carries data between the SQL store and its callers. Classes with settable properties receive
 * query rows, while the positional records NewAccount, NewClan and AnalyticsEvent carry values on
 * their way in. The store's queries select snake_case columns mostly without aliases, so a
 * property name has to match its column apart from case and underscores, as LastSignInAt does
 * last_sign_in_at. A column left out of a SELECT leaves its property at the default given here.
 */
using VORN.Accounts.Domain;

namespace VORN.Accounts.Storage;

// Row types filled by the SQL mapper, so they keep settable properties.

public sealed class Account
{
    public int Id { get; set; }
    public string LoginName { get; set; } = "";
    public string NickName { get; set; } = "";
    public string? Email { get; set; }
    public string PasswordHash { get; set; } = "";
    public int Kills { get; set; }
    public int Deaths { get; set; }
    public int Score { get; set; }
    public int Coins { get; set; }
    public int PlayTime { get; set; }
    public AccountStatus Status { get; set; }
    public string Friends { get; set; } = "";
    public string SavedIp { get; set; } = "";
    public string ShopLine { get; set; } = "";
    /// <summary>
    /// Stored as a number: 1 once verified, 0 before. SetVerifiedAsync only ever writes 1.
    /// </summary>
    public int Verified { get; set; }
    /// <summary>
    /// The column defaults to 0, which remains until RecordSignInAsync writes a time.
    /// </summary>
    public long LastSignInAt { get; set; }
}

/// <summary>
/// Holds names and email as entered; CreateAccountAsync derives the lookup keys from them and turns
/// Verified into 1 or 0.
/// </summary>
public sealed record NewAccount(string LoginName, string NickName, string? Email, string PasswordHash, int Coins, bool Verified, string Ip);

public sealed class BanEntry
{
    public string LoginName { get; set; } = "";
    public string Reason { get; set; } = "";
    public string Ip { get; set; } = "";
    public string BannedBy { get; set; } = "";
}

public sealed class Ticket
{
    public int Id { get; set; }
    public int AccountId { get; set; }
    public string NickName { get; set; } = "";
    public string Title { get; set; } = "";
    public string Message { get; set; } = "";
    public string Reply { get; set; } = "";

    /// <summary>0 open, 1 closed by its player, 2 closed by staff and not yet seen by its player.</summary>
    public int Closed { get; set; }

    /// <summary>
    /// True for 2 only, so a ticket its player closed (1) gives false, just as an open one does.
    /// </summary>
    public bool IsClosedByStaff => Closed == TicketState.ClosedByStaff;
}

/// <summary>The states a ticket's "closed" column holds.</summary>
public static class TicketState
{
    public const int Open = 0, Closed = 1, ClosedByStaff = 2;
}

public sealed class ServerStatistics
{
    public int Players { get; set; }
    public int RecentPlayers { get; set; }
    public int BannedPlayers { get; set; }
    public long TotalPlayTime { get; set; }
}

public enum MailLinkPurpose
{
    VerifyEmail = 1,
    AllowPasswordReset = 2,
}

public sealed class MailLink
{
    public int AccountId { get; set; }
    public MailLinkPurpose Purpose { get; set; }
}

public sealed class PasswordReset
{
    public string KeyHash { get; set; } = "";
    /// <summary>
    /// 0 when the reset is requested, 1 after ConfirmPasswordResetAsync.
    /// </summary>
    public int Confirmed { get; set; }
    public long ExpiresAt { get; set; }
}

public sealed class Clan
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string CreatedOn { get; set; } = "";
    public string Description { get; set; } = "";
    public int AllCanInvite { get; set; }
    public int IsPublic { get; set; }
}

public sealed record NewClan(string Name, string Description, bool AllCanInvite, bool IsPublic, string CreatedOn);

/// <summary>
/// NickName comes from a join with accounts; RemoveClanMemberAsync reads the row without that join,
/// so there it stays empty.
/// </summary>
public sealed class ClanMember
{
    public int AccountId { get; set; }
    public int ClanId { get; set; }
    public string NickName { get; set; } = "";
    public ClanRole Role { get; set; }
}

public sealed class ClanSummary
{
    public string Name { get; set; } = "";
    /// <summary>
    /// A long because it sums int scores: two members with 1,500,000,000 each already exceed
    /// int.MaxValue.
    /// </summary>
    public long TotalScore { get; set; }
    public long Members { get; set; }
}

public sealed record AnalyticsEvent(string EventKey, int? AccountId, string Name, string Parameters, string Day, long ReceivedAt);

public sealed class AnalyticsCount
{
    public string Day { get; set; } = "";
    public string Name { get; set; } = "";
    public long Events { get; set; }
}
