using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using NameRules = VORN.Net.Protocol.NameRules;
using NetworkTickets = VORN.Net.Protocol.NetworkTickets;

namespace VORN.Accounts.Scripts;

/// <summary>
/// The signed-in account's network ticket: the room and chat servers admit a client under the account's nick name
/// (the id friend lists store) only with it. Needs the account's session token; a banned account gets none.
/// </summary>
internal sealed class NetworkTicketScript(Sessions sessions, NetworkTickets? tickets, TimeSpan lifetime) : IAccountScript
{
    public ScriptKind Kind => ScriptKind.NetworkTicket;

    public string? HashedValues(RequestForm form) => form.AsSent("name");

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        if (tickets is null)
        {
            return Reply.Error(ErrorCode.NotOffered);
        }
        if (await sessions.CallerNamedAsync(request, request.Form.Text("name", InputRules.MaxLoginNameLength), ct) is not { } caller)
        {
            return Reply.Error(ErrorCode.NotSignedIn);
        }
        if (caller.Status == AccountStatus.Banned || !NameRules.IsValid(caller.NickName, NameRules.MaxUserIdLength))
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        return Reply.Word(tickets.Issue(caller.NickName, request.Now + (long)lifetime.TotalSeconds));
    }
}
