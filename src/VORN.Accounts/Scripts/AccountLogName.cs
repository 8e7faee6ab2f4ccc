using VORN.Accounts.Domain;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>How a log line names an account: login name, id and status, so an operator sees who did what.</summary>
internal static class AccountLogName
{
    public static string Of(Account account) => $"{LogText.Quote(account.LoginName)} (account {account.Id}, {account.Status})";
}
