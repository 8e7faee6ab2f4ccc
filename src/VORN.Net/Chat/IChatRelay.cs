using System.Collections.Concurrent;

namespace VORN.Net.Chat;

/// <summary>
/// Carries private messages between chat server instances, so that a user connected to one instance reaches a user
/// connected to another. Its calls come from the chat server's thread and must not block it; what arrives from other
/// instances it hands to the <see cref="ChatRelayInbox"/>, from any thread.
/// </summary>
public interface IChatRelay
{
    void Start(ChatRelayInbox inbox);

    void UserConnected(string userId);

    void UserDisconnected(string userId);

    /// <summary>A private message for a user who is not connected here; told back as undelivered when no instance holds the user.</summary>
    void SendPrivate(string sender, string target, byte[] message);
}

/// <summary>What a relay brings in, queued until the chat server's thread takes it.</summary>
public sealed class ChatRelayInbox
{
    internal readonly record struct Arrival(string Sender, string Target, byte[]? Message);

    private readonly ConcurrentQueue<Arrival> _arrivals = new();

    /// <summary>A private message from another instance for a user connected here; the message is the chat value as encoded on the wire.</summary>
    public void Deliver(string sender, string target, byte[] message) => _arrivals.Enqueue(new Arrival(sender, target, message));

    /// <summary>No instance holds the target of a message a user connected here sent.</summary>
    public void Undelivered(string sender, string target) => _arrivals.Enqueue(new Arrival(sender, target, null));

    internal bool TryTake(out Arrival arrival) => _arrivals.TryDequeue(out arrival);
}
