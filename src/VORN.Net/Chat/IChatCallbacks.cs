using VORN.Net.Protocol;

namespace VORN.Net.Chat;

/// <summary>Notifications from a <see cref="ChatClient"/>, raised inside <see cref="ChatClient.Service"/>.</summary>
public interface IChatCallbacks
{
    void OnConnected() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnStateChanged(ChatState state) { }
    void OnSubscribed(IReadOnlyList<string> channels, IReadOnlyList<bool> results) { }
    void OnUnsubscribed(IReadOnlyList<string> channels) { }
    void OnGetMessages(string channelName, IReadOnlyList<string> senders, IReadOnlyList<object?> messages) { }
    void OnPrivateMessage(string sender, object? message, string channelName) { }
    /// <summary>The private message just sent to <paramref name="target"/> reached nobody: that user is not online.</summary>
    void OnPrivateMessageUndelivered(string target) { }
    void OnStatusUpdate(string user, int status, bool gotMessage, object? message) { }
}

public enum ChatState { Disconnected, Connecting, Connected, Disconnecting }
