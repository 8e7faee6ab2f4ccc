using VORN.Net.Protocol;

namespace VORN.Net.Transport;

/// <summary>
/// Settles the user id a connecting client is admitted under, the same way for the room and the chat server. With a
/// ticket key, a ticket must be valid, unexpired and name exactly the stated user id (an empty stated id takes the
/// ticket's); a handshake without a ticket is admitted with no user id, so the server gives it one of its own and a
/// stated id is never believed. Without a key stated ids are believed, as before tickets existed.
/// </summary>
internal sealed class TicketGate(NetworkTickets? tickets, TimeProvider? clock = null)
{
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    public bool VerifiesUserIds => tickets is not null;

    /// <summary>The handshake as the server should see it, or null with the cause of the refusal.</summary>
    public Handshake? Admit(Handshake handshake, out DisconnectCause refusal)
    {
        refusal = DisconnectCause.None;
        if (tickets is null) return handshake;
        if (handshake.Ticket.Length == 0) return handshake with { UserId = "" };
        var check = tickets.Check(handshake.Ticket, _clock.GetUtcNow().ToUnixTimeSeconds());
        if (check.IsValid && (handshake.UserId.Length == 0 || handshake.UserId == check.UserId))
            return handshake with { UserId = check.UserId!, Ticket = "" };
        refusal = DisconnectCause.TicketRefused;
        return null;
    }
}
