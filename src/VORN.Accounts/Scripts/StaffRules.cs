using VORN.Accounts.Domain;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Who may moderate whom: staff act on other accounts, and only an Admin acts on an Admin or makes one.</summary>
internal static class StaffRules
{
    public static bool MayModerate(Account actor, Account target) =>
        actor.Status.IsStaff() && actor.Id != target.Id && (actor.Status == AccountStatus.Admin || target.Status != AccountStatus.Admin);

    public static bool MayGrant(Account actor, AccountStatus status) =>
        status is AccountStatus.NormalUser or AccountStatus.Moderator || (status == AccountStatus.Admin && actor.Status == AccountStatus.Admin);
}
