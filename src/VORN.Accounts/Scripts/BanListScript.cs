using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>The ban list for the login screen ("typ" 0) and the signed-in player's own ban check ("typ" 1).</summary>
internal sealed class BanListScript(IAccountStore store, Sessions sessions) : IAccountScript
{
    private const int List = 0, OwnCheck = 1;

    public ScriptKind Kind => ScriptKind.BanList;

    public string? HashedValues(RequestForm form) => null;

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        switch (request.Form.Int("typ"))
        {
            case List:
                var bans = await store.BansAsync(ct);
                // A banned address is shown only to that address: the client compares it with its own and
                // nobody else needs to learn where a banned player connects from.
                return bans.Count == 0
                    ? Reply.Word("empty")
                    : Reply.Rows(bans.Select(b => new object?[] { b.LoginName, b.Reason, b.Ip == request.RemoteAddress ? b.Ip : "", b.BannedBy }), header: "result");
            case OwnCheck:
                var caller = await sessions.CallerNamedAsync(request, request.Form.Text("name", InputRules.MaxLoginNameLength), ct);
                return caller is null ? Reply.Error(ErrorCode.NotSignedIn) : Reply.Word(caller.Status == AccountStatus.Banned ? "yes" : "no");
            default:
                return Reply.Error(ErrorCode.InputRefused);
        }
    }
}
