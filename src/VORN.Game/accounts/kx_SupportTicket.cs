/*
 * Shows a ticket's title and sender and keeps the ticket with its manager. GetInfo must run before
 * Select, which hands this row to the manager and does nothing while Manager is null.
 */
using VORN.Engine.Core;
using VORN.Engine.UI;

namespace VORN.Game.Accounts;

/// <summary>One row of the staff's ticket list; pressing it selects the ticket.</summary>
public sealed class kx_SupportTicket : Behaviour
{
    public Text? TitleText { get; set; }
    public Text? UserText { get; set; }
    public Ticket? cacheInfo { get; private set; }
    public kx_SupportTicketManager? Manager { get; private set; }

    public void GetInfo(Ticket info, kx_SupportTicketManager manager)
    {
        cacheInfo = info;
        Manager = manager;
        if (TitleText is not null) TitleText.Content = info.Title;
        if (UserText is not null) UserText.Content = info.User;
    }

    public void Select() => Manager?.SelectTicket(this);
}
