namespace VORN.Accounts.Domain;

/// <summary>Stored status of an account; the numbers travel on the wire.</summary>
public enum AccountStatus
{
    NormalUser = 0,
    Admin = 1,
    Moderator = 2,
    Banned = 3,
}

public static class AccountStatusExtensions
{
    public static bool IsStaff(this AccountStatus status) => status is AccountStatus.Admin or AccountStatus.Moderator;
}
