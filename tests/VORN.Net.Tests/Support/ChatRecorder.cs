/*
 * Appends the arguments of each chat callback to a matching list in order of arrival; nothing is
 * removed, so tests can compare counts or whole histories.
 */
using VORN.Net.Chat;
using VORN.Net.Protocol;

namespace VORN.Net.Tests.Support;

/// <summary>Keeps what a chat client was told, for tests to read.</summary>
internal sealed class ChatRecorder : IChatCallbacks
{
    public List<DisconnectCause> Disconnects { get; } = [];
    public List<string> Subscribed { get; } = [];
    public List<string> NotSubscribed { get; } = [];
    public List<(string Channel, string Sender, object? Message)> Messages { get; } = [];
    public List<(string Sender, object? Message, string Channel)> Private { get; } = [];
    public List<(string User, int Status, object? Message)> Statuses { get; } = [];
    public List<string> Undelivered { get; } = [];
    public void OnPrivateMessageUndelivered(string target) => Undelivered.Add(target);
    public void OnDisconnected(DisconnectCause cause) => Disconnects.Add(cause);
    public void OnSubscribed(IReadOnlyList<string> channels, IReadOnlyList<bool> results)
    {
        // Channels and results are parallel lists: for channels a, b with results true, false, a
        // goes to Subscribed and b to NotSubscribed.
        Subscribed.AddRange(channels.Where((_, i) => results[i]));
        NotSubscribed.AddRange(channels.Where((_, i) => !results[i]));
    }
    public void OnGetMessages(string channelName, IReadOnlyList<string> senders, IReadOnlyList<object?> messages)
    {
        // One callback can carry several messages, so each sender is paired with the message at
        // the same index and stored as its own entry.
        for (int i = 0; i < senders.Count; i++) Messages.Add((channelName, senders[i], messages[i]));
    }
    public void OnPrivateMessage(string sender, object? message, string channelName) => Private.Add((sender, message, channelName));
    /// <summary>
    /// The gotMessage flag is not kept, so a recorded null message does not tell whether one was
    /// sent.
    /// </summary>
    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) => Statuses.Add((user, status, message));
}
