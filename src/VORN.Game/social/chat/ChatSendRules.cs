using System.Globalization;
using VORN.Accounts.Domain;

namespace VORN.Game.Social.Chat;

/// <summary>
/// What a player may send: lines up to <see cref="MaxLength"/> characters, at most <see cref="BurstLines"/> of them in
/// any <see cref="BurstSeconds"/> seconds, and private messages only to another player's name. Each refusal is a line
/// the player reads in the chat. The chat server throttles a client that floods it all the same.
/// </summary>
public sealed class ChatSendRules(Func<double> clock)
{
    public const int MaxLength = 200;
    public const int BurstLines = 5;
    public const double BurstSeconds = 5;

    public const string TooLongText = "Messages can be at most 200 characters long; yours has {0}.";
    public const string TooFastText = "You are sending messages too fast. Wait a moment and try again.";
    public const string ToSelfText = "You can't send a private message to yourself.";
    public const string NoSuchPlayerText = "There is no player named {0}.";
    public const string NotOnlineText = "{0} is not online; the message was not delivered.";

    private readonly Queue<double> _sent = new();

    /// <summary>Why <paramref name="text"/> may not go now, or null when it may (and then it counts against the rate).</summary>
    public string? RefusalOf(string text)
    {
        if (text.Length > MaxLength) return string.Format(CultureInfo.InvariantCulture, TooLongText, text.Length);
        double now = clock();
        while (_sent.Count > 0 && now - _sent.Peek() >= BurstSeconds) _sent.Dequeue();
        if (_sent.Count >= BurstLines) return TooFastText;
        _sent.Enqueue(now);
        return null;
    }

    /// <summary>Why a private message to <paramref name="target"/> cannot go, or null; the text's own checks follow.</summary>
    public string? RefusalOf(string target, string text, string ownUserId)
    {
        if (target == ownUserId) return ToSelfText;
        if (!InputRules.IsNickName(target)) return string.Format(CultureInfo.InvariantCulture, NoSuchPlayerText, target);
        return RefusalOf(text);
    }
}
