using System.Text;

namespace VORN.Net.Chat;

/// <summary>A chat channel as the client keeps it: public, or private to two users (named "local:partner").</summary>
public sealed class ChatChannel(string name, bool isPrivate, int messageLimit)
{
    private readonly List<string> _senders = [];
    private readonly List<object?> _messages = [];

    public string Name { get; } = name;
    public bool IsPrivate { get; } = isPrivate;
    public IReadOnlyList<string> Senders => _senders;
    public IReadOnlyList<object?> Messages => _messages;

    internal void Add(string sender, object? message)
    {
        _senders.Add(sender);
        _messages.Add(message);
        if (_messages.Count <= messageLimit) return;
        _senders.RemoveAt(0);
        _messages.RemoveAt(0);
    }

    public void ClearMessages()
    {
        _senders.Clear();
        _messages.Clear();
    }

    /// <summary>The messages as text, one "sender: message" line each.</summary>
    public string ToStringMessages()
    {
        var text = new StringBuilder();
        for (int i = 0; i < _messages.Count; i++) text.Append(_senders[i]).Append(": ").Append(_messages[i]).Append('\n');
        return text.ToString();
    }
}
