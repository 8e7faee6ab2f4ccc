/*
 * Runs the support desk for players and staff through one entry point, where the form's "type"
 * picks the operation. HandleAsync first resolves the session token to an account, then splits:
 * staff operations need a staff status, player operations need the form's name to match the
 * caller. Each operation ends in a store call and a short reply, and the tickets themselves live
 * only in the store. The account id passed along with a close decides whether it counts as the
 * player's or as staff's.
 */
using Microsoft.Extensions.Logging;
using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Support tickets: a player submits (1), checks (2) and closes (5) their own; staff list (3), answer (4) and
/// close (6) them. The player's "name" is their nick name and must be the signed-in account's.</summary>
internal sealed class SupportScript(IAccountStore store, Sessions sessions, ILogger<SupportScript> log) : IAccountScript
{
    /// <summary>Open tickets one player may have; the check shows the latest.</summary>
    public const int MaxOpenTickets = 3;

    /// <summary>
    /// These are the numbers clients send in "type", so changing one changes the protocol.
    /// </summary>
    private const int Submit = 1, CheckOwn = 2, ListAll = 3, Answer = 4, CloseOwn = 5, CloseAny = 6;

    public ScriptKind Kind => ScriptKind.Support;

    public string? HashedValues(RequestForm form) => form.AsSent("name");

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        if (await sessions.CallerAsync(request, ct) is not { } caller)
        {
            return Reply.Error(ErrorCode.NotSignedIn);
        }
        var form = request.Form;
        var operation = form.Int("type");
        // Staff operations branch off before the name check, so their requests need no "name".
        if (operation is ListAll or Answer or CloseAny)
        {
            if (!caller.Status.IsStaff())
            {
                log.LogWarning("Staff request refused: {Caller} may not list, answer or close tickets", AccountLogName.Of(caller));
                return Reply.Error(ErrorCode.NotAllowed);
            }
            // The last arm can only be CloseAny, because the condition above lets three values in.
            // An operation added there without its own arm would close tickets.
            return operation switch
            {
                ListAll => await ListAsync(ct),
                Answer => await AnswerAsync(caller, form, ct),
                _ => await StaffCloseAsync(caller, form, ct),
            };
        }
        // A missing name is null and fails the comparison, while " bob " passes for the nick name
        // "Bob". This runs before the operation is looked at, so an unknown type with a wrong name
        // is answered as not signed in.
        if (!string.Equals(form.Text("name", InputRules.MaxNickNameLength)?.Trim(), caller.NickName, StringComparison.OrdinalIgnoreCase))
        {
            return Reply.Error(ErrorCode.NotSignedIn);
        }
        return operation switch
        {
            Submit => await SubmitAsync(caller, request, ct),
            CheckOwn => await CheckAsync(caller, ct),
            CloseOwn => await CloseAsync(caller, form, ct),
            _ => Reply.Error(ErrorCode.InputRefused),
        };
    }

    private async Task<Reply> SubmitAsync(Account caller, ScriptRequest request, CancellationToken ct)
    {
        var title = request.Form.Text("title", InputRules.MaxTitleLength);
        var content = request.Form.Text("content", InputRules.MaxMessageLength);
        if (string.IsNullOrWhiteSpace(title) || string.IsNullOrWhiteSpace(content))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        // With two open tickets the count is below the limit of 3 and a third is added; with three
        // the request is refused.
        if (await store.OpenTicketCountAsync(caller.Id, ct) >= MaxOpenTickets)
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        await store.AddTicketAsync(caller.Id, title, content, request.Now, ct);
        return Reply.Word("success");
    }

    // A ticket staff closed is shown once more, marked, until its player puts it away.
    private async Task<Reply> CheckAsync(Account caller, CancellationToken ct) =>
        await store.LatestOpenTicketAsync(caller.Id, ct) is { } ticket
            ? Reply.Record(ticket.IsClosedByStaff ? "closed" : "reply", ticket.Message, ticket.Reply, ticket.Id)
            : Reply.Word("none");

    /// <summary>
    /// Passing the caller's id makes the store close the ticket only for its own player, and the
    /// same call puts away a ticket staff closed. A missing id skips the store and gives the same
    /// refusal as a ticket the store won't close.
    /// </summary>
    private async Task<Reply> CloseAsync(Account caller, RequestForm form, CancellationToken ct) =>
        form.Int("id") is { } id && await store.CloseTicketAsync(id, caller.Id, ct)
            ? Reply.Word("success")
            : Reply.Error(ErrorCode.InputRefused);

    private async Task<Reply> ListAsync(CancellationToken ct)
    {
        var tickets = await store.OpenTicketsAsync(ct);
        // The values are positional, so their order is part of the reply's format.
        return Reply.Rows(tickets.Select(t => new object?[] { t.Title, t.Message, t.Reply, t.Id, t.NickName }));
    }

    private async Task<Reply> StaffCloseAsync(Account staff, RequestForm form, CancellationToken ct)
    {
        // The null account id selects the staff form of closing: any player's open ticket
        // qualifies, and the player then sees it as closed.
        if (form.Int("id") is not { } id || !await store.CloseTicketAsync(id, null, ct))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        log.LogInformation("Support: {Staff} closed ticket {Ticket}", AccountLogName.Of(staff), id);
        return Reply.Word("success");
    }

    private async Task<Reply> AnswerAsync(Account staff, RequestForm form, CancellationToken ct)
    {
        // The store call comes last, so it runs only with an id and a reply that isn't blank. It
        // returns false when it didn't take the answer, which is refused like bad input, so the
        // log line below records only answers that were stored.
        if (form.Int("id") is not { } id || form.Text("reply", InputRules.MaxMessageLength) is not { } reply || string.IsNullOrWhiteSpace(reply)
            || !await store.ReplyTicketAsync(id, reply, ct))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        log.LogInformation("Support: {Staff} answered ticket {Ticket}", AccountLogName.Of(staff), id);
        return Reply.Word("success");
    }
}
