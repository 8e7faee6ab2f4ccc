/*
 * Lists support tickets for staff and sends replies and closings to the account server.
 * LoadTickets, Reply and CloseTicket follow one path: TryForm builds the signed form through the
 * staff gate, Request posts it, and a callback handles the body. Loading rebuilds Rows, while a
 * successful reply or closing removes the single row it was sent for. CurrentTicket is the
 * selection that Reply and CloseTicket act on, and isRequesting lets these three start only one
 * request at a time.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.UI;
using VORN.Engine.Web;

namespace VORN.Game.Accounts;

/// <summary>
/// The staff's support desk: every open ticket as a row, the selected one's message and sender, and the reply. An
/// answered ticket leaves the list; its player reads the reply and closes it. Staff may also close a ticket, which its
/// player then sees closed.
/// </summary>
public sealed class kx_SupportTicketManager : Behaviour
{
    public const string StaffName = "dev";
    public const string NoTicketsText = "No open tickets.";
    /// <summary>
    /// Values of the form's "type" field, which tells the server's support script which action is
    /// wanted.
    /// </summary>
    private const int ListAll = 3, Answer = 4, CloseAny = 6;

    public SceneObject? TicketPrefab { get; set; }
    public Transform? TicketsPanel { get; set; }
    public Text? MessageText { get; set; }
    public Text? TitleText { get; set; }
    public Text? NameText { get; set; }
    public Text? EmptyText { get; set; }
    public InputField? ReplyInput { get; set; }
    public kx_StaffGate? Gate { get; set; }
    public kx_SupportTicket? CurrentTicket { get; private set; }
    public readonly List<kx_SupportTicket> Rows = [];

    public bool isRequesting { get; private set; }

    protected override void OnStart() => LoadTickets();

    /// <summary>Asks for the open tickets; the rows of an earlier load are replaced.</summary>
    public void LoadTickets()
    {
        // The busy check comes first because TryForm can cover the scene when nobody is signed in,
        // and it should not run for a call that is dropped anyway.
        if (isRequesting || !TryForm(ListAll, out kx_LoginProDataBase? settings, out var form)) return;
        StartRoutine(Request(settings, form, body =>
        {
            // A refusal arrives as an ordinary reply body, so it has to be recognised before the
            // body is parsed as tickets.
            if (kx_StaffGate.Refuses(body))
            {
                Gate?.Refuse(body);
                return;
            }
            InstanceTickets(Ticket.ReadList(body));
        }));
    }

    public void InstanceTickets(List<Ticket> tickets)
    {
        foreach (kx_SupportTicket row in Rows) SceneObject.Destroy(row.SceneObject);
        Rows.Clear();
        // The old rows are destroyed, so the selection must not keep pointing at one of them.
        Deselect();
        if (EmptyText is not null) EmptyText.Content = tickets.Count == 0 ? NoTicketsText : "";
        if (TicketPrefab is null || TicketsPanel is null) return;
        foreach (Ticket ticket in tickets)
        {
            SceneObject row = SceneObject.Instantiate(TicketPrefab, TicketsPanel);
            row.SetActive(true);
            kx_SupportTicket entry = row.GetComponent<kx_SupportTicket>()!;
            entry.GetInfo(ticket, this);
            Rows.Add(entry);
        }
    }

    public void SelectTicket(kx_SupportTicket row)
    {
        if (row.cacheInfo is not { } ticket) return;
        CurrentTicket = row;
        SetText(MessageText, ticket.Message);
        SetText(TitleText, ticket.Title);
        SetText(NameText, ticket.User);
        // Starts the field with the reply the ticket already carries, replacing whatever was typed
        // for the previous selection.
        ReplyInput?.SetTextWithoutNotify(ticket.Reply);
    }

    public void Reply()
    {
        string reply = ReplyInput?.Text.Trim() ?? "";
        // The pattern captures row and ticket now, so the callback removes the row this reply was
        // sent for even if another is selected while the request runs. A reply of spaces only is
        // trimmed to nothing and not sent.
        if (isRequesting || CurrentTicket is not { cacheInfo: { } ticket } row || reply.Length == 0) return;
        if (!TryForm(Answer, out kx_LoginProDataBase? settings, out var form)) return;
        form["id"] = ticket.ID.ToString(CultureInfo.InvariantCulture);
        form["reply"] = reply;
        StartRoutine(Request(settings, form, body =>
        {
            // Only the exact word counts, apart from surrounding white space; any other body
            // leaves the row and the typed reply in place.
            if (body.Trim() != "success")
            {
                Log.Warning($"The reply to ticket {ticket.ID} was refused: {body.Trim()}");
                return;
            }
            RemoveRow(row);
        }));
    }

    /// <summary>Closes the selected ticket without a reply (or after one); it leaves the list.</summary>
    public void CloseTicket()
    {
        if (isRequesting || CurrentTicket is not { cacheInfo: { } ticket } row) return;
        if (!TryForm(CloseAny, out kx_LoginProDataBase? settings, out var form)) return;
        form["id"] = ticket.ID.ToString(CultureInfo.InvariantCulture);
        // Works as in Reply: the captured row goes only after the server confirms, so a refused
        // closing stays listed.
        StartRoutine(Request(settings, form, body =>
        {
            if (body.Trim() != "success")
            {
                Log.Warning($"Closing ticket {ticket.ID} was refused: {body.Trim()}");
                return;
            }
            RemoveRow(row);
        }));
    }

    private void RemoveRow(kx_SupportTicket row)
    {
        Rows.Remove(row);
        SceneObject.Destroy(row.SceneObject);
        Deselect();
        // InstanceTickets sets this text only when it builds the list, so removing the last row
        // has to set it here.
        if (EmptyText is not null && Rows.Count == 0) EmptyText.Content = NoTicketsText;
    }

    private void Deselect()
    {
        CurrentTicket = null;
        ReplyInput?.SetTextWithoutNotify("");
        SetText(MessageText, "");
        SetText(TitleText, "");
        SetText(NameText, "");
    }

    private bool TryForm(int type, [NotNullWhen(true)] out kx_LoginProDataBase? settings, [NotNullWhen(true)] out Dictionary<string, string>? form)
    {
        settings = null;
        form = null;
        // The hash covers the same StaffName that is sent as "name"; change both together. With no
        // gate assigned the result is false and no request starts.
        return Gate is not null && Gate.TryForm(data => new Dictionary<string, string>
        {
            ["hash"] = data.RequestHash(StaffName),
            ["name"] = StaffName,
            ["type"] = type.ToString(CultureInfo.InvariantCulture),
        }, out settings, out form);
    }

    private IEnumerator Request(kx_LoginProDataBase settings, Dictionary<string, string> form, Action<string> onReply)
    {
        isRequesting = true;
        try
        {
            FormRequest request = AccountRequest.Post(settings, URLType.Support, form);
            yield return request;
            // A failed request is logged and never reaches onReply, so rows and selection stay as
            // they were. The finally block frees the desk even if onReply throws.
            if (!AccountRequest.LogFailure(request, "The support desk request")) onReply(request.Text);
        }
        finally
        {
            isRequesting = false;
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Content = value;
    }
}
