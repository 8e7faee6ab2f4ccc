/*
 * Answers staff questions about accounts and the server without changing stored data. HandleAsync
 * lets a request through only with a session and a staff status, then chooses by "type" between
 * one account's record and the overall counts. Both refused non-staff requests and look-ups are
 * logged with the account that made them.
 */
using Microsoft.Extensions.Logging;
using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Staff look-ups: one account ("type" 2, logged with who asked) and server-wide counts (3).</summary>
internal sealed class RequestUserScript(IAccountStore store, Sessions sessions, ILogger<RequestUserScript> log) : IAccountScript
{
    /// <summary>Accounts signed in within this window count as recent players.</summary>
    public static readonly TimeSpan RecentWindow = TimeSpan.FromDays(1);

    /// <summary>
    /// The numbers sent in "type"; anything else is answered with InputRefused.
    /// </summary>
    private const int LookUp = 2, ServerStatistics = 3;

    public ScriptKind Kind => ScriptKind.RequestUser;

    public string? HashedValues(RequestForm form) => null;

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        if (await sessions.CallerAsync(request, ct) is not { } caller)
        {
            return Reply.Error(ErrorCode.NotSignedIn);
        }
        if (!caller.Status.IsStaff())
        {
            log.LogWarning("Staff request refused: {Caller} may not look accounts up", AccountLogName.Of(caller));
            return Reply.Error(ErrorCode.NotAllowed);
        }
        switch (request.Form.Int("type"))
        {
            case LookUp:
                var name = request.Form.Text("name", InputRules.MaxLoginNameLength);
                var account = name is null ? null : await store.FindAccountByLoginAsync(name, ct);
                // Logged before the reply and also when nothing was found, so failed look-ups
                // leave a trace too. The name is client input and therefore goes through
                // LogText.Quote; a null name is logged as an empty one.
                log.LogInformation("Look-up: {Staff} looked up {Name}{Found}", AccountLogName.Of(caller), LogText.Quote(name ?? ""), account is null ? " (no such account)" : "");
                return account is null
                    ? Reply.Error(ErrorCode.UnknownUser)
                    : Reply.Record("success", account.LoginName, account.Kills, account.Deaths, account.Score, account.SavedIp, account.Status, account.PlayTime, account.NickName);
            case ServerStatistics:
                // The store gets the start of the window in Unix seconds: a request at 1000000
                // counts from 913600, which is 86400 seconds earlier.
                var counts = await store.StatisticsAsync(request.Now - (long)RecentWindow.TotalSeconds, ct);
                return Reply.Record("info", counts.Players, counts.RecentPlayers, counts.BannedPlayers, counts.TotalPlayTime);
            default:
                return Reply.Error(ErrorCode.InputRefused);
        }
    }
}
