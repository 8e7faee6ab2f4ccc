using System.Globalization;
using VORN.Engine.UI;

namespace VORN.Game.Social.Chat;

/// <summary>
/// The lines each chat channel shows, as markup: names and texts from players are escaped and kept on one line, so
/// nobody restyles the chat or fakes a line under another name; the chat's own notices may carry markup.
/// </summary>
public sealed class ChatLog
{
    public const int MaxLines = 100;
    public const string SenderColour = "E07B00";
    public const string NoticeColour = "9AA3B2";

    private readonly Dictionary<string, List<string>> _lines = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Lines(string channel) => _lines.TryGetValue(channel, out var lines) ? lines : [];

    /// <summary>The channel's last <paramref name="last"/> lines, one under the other.</summary>
    public string Text(string channel, int last = MaxLines) => string.Join('\n', Lines(channel).TakeLast(last));

    public void AddMessage(string channel, string sender, object? message) =>
        Add(channel, string.Create(CultureInfo.InvariantCulture, $"<color=#{SenderColour}>{Plain(sender)}</color>: {Plain(Convert.ToString(message, CultureInfo.InvariantCulture) ?? "")}"));

    /// <summary>A line of the chat's own in its muted colour; <paramref name="text"/> may name players, so it is escaped.</summary>
    public void AddNotice(string channel, string text) => Add(channel, $"<color=#{NoticeColour}>{Plain(text)}</color>");

    /// <summary>A line of the chat's own markup (the help).</summary>
    public void AddMarkup(string channel, string markup) => Add(channel, markup);

    public void Clear(string channel) => _lines.Remove(channel);

    private void Add(string channel, string line)
    {
        if (!_lines.TryGetValue(channel, out var lines)) _lines[channel] = lines = [];
        lines.Add(line);
        if (lines.Count > MaxLines) lines.RemoveAt(0);
    }

    private static string Plain(string text) => RichText.Escape(text.ReplaceLineEndings(" "));
}
