namespace VORN.Net.Chat;

/// <summary>First byte of every message a chat client sends.</summary>
internal enum ChatClientOp : byte
{
    Subscribe = 1,
    Unsubscribe = 2,
    Publish = 3,
    PrivateMessage = 4,
    SetStatus = 5,
    AddFriends = 6,
    RemoveFriends = 7,
}

/// <summary>First byte of every message the chat server sends.</summary>
internal enum ChatServerOp : byte
{
    Welcome = 1,
    Subscribed = 2,
    Unsubscribed = 3,
    Messages = 4,
    PrivateMessage = 5,
    StatusUpdate = 6,
    /// <summary>A private message found nobody to take it: its addressee is not online (or is the sender).</summary>
    Undelivered = 7,
}

/// <summary>The online states a chat user can show; friends see <see cref="Invisible"/> as <see cref="Offline"/>.</summary>
public static class ChatUserStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DoNotDisturb = 4;
    public const int LookingForGroup = 5;
    public const int Playing = 6;
    public const int MaxCustom = 100;
}
