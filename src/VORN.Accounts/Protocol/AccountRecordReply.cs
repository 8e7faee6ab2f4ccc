using VORN.Accounts.Storage;

namespace VORN.Accounts.Protocol;

/// <summary>The sign-in reply: the 15-field account record, then the session token as field 15, which clients
/// that read only the first 15 fields never see.</summary>
public sealed class AccountRecordReply(IAccountStore store)
{
    public const string SuccessWord = "success";
    public const int RecordFields = 15;
    public const int TokenField = 15;
    public const int NoClan = -1;

    public async Task<Reply> BuildAsync(Account account, string sessionToken, CancellationToken ct)
    {
        var clan = await store.MembershipAsync(account.Id, ct);
        var invitations = await store.InvitingClansAsync(account.Id, ct);
        return Reply.Record(
            SuccessWord,
            account.LoginName,
            account.NickName,
            account.Kills,
            account.Deaths,
            account.Score,
            account.PlayTime,
            account.Status,
            account.Id,
            account.Friends,
            account.Coins,
            account.SavedIp,
            clan?.ClanId ?? NoClan,
            string.Join(',', invitations),
            account.ShopLine,
            sessionToken);
    }
}
