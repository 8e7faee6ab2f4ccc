/*
 * Answers a public score list, without asking for a session, from the accounts the store returns
 * as the top ones.
 */
using VORN.Accounts.Protocol;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>The best accounts by score, one per line; "009" when no account exists.</summary>
internal sealed class RankingScript(IAccountStore store, int limit) : IAccountScript
{
    public const string NoAccounts = "009";

    public ScriptKind Kind => ScriptKind.Ranking;

    public string? HashedValues(RequestForm form) => null;

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        // Null, zero and negative numbers all fail this pattern.
        if (request.Form.Int("top") is not (> 0 and var top))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        // The client may ask for fewer rows than the limit but not for more: with a limit of 50,
        // 10 gives 10 and 500 gives 50.
        var accounts = await store.TopAccountsAsync(Math.Min(top, limit), ct);
        return accounts.Count == 0
            ? Reply.Word(NoAccounts)
            : Reply.Rows(accounts.Select(a => new object?[] { a.LoginName, a.NickName, a.Kills, a.Deaths, a.Score, a.Status }));
    }
}
