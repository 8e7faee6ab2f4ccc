using System.Globalization;
using System.Text;
using VORN.Net.Client;

namespace VORN.Game.Presentation;

/// <summary>Who a match chat line is for.</summary>
public enum MessageTarget
{
    All = 0,
    Team = 1,
}

/// <summary>
/// How a match chat line reads: "[ALL] [Ann]:text". Names and texts come from other clients, so each is made one
/// plain line of bounded length here; the chat label shows it without markup.
/// </summary>
public static class MatchChatLines
{
    public const string Format = "[{0}] [{1}]:{2}";
    public const string Anonymous = "anonymous";
    /// <summary>The input takes no more; a longer text came from a modified client and is cut.</summary>
    public const int MaxTextLength = 120;
    public const int MaxNameLength = 24;

    public static string SenderName(Player? sender) =>
        sender is null ? Anonymous
        : sender.NickName.Length == 0 ? "Player " + sender.ActorNumber.ToString(CultureInfo.InvariantCulture)
        : sender.NickName;

    public static string Line(MessageTarget target, string sender, string text) =>
        string.Format(CultureInfo.InvariantCulture, Format, target.ToString().ToUpperInvariant(), OneLine(sender, MaxNameLength), OneLine(text, MaxTextLength));

    /// <summary>Line breaks and other control characters (which would forge a line of their own) become spaces; the rest is cut at <paramref name="max"/>.</summary>
    public static string OneLine(string text, int max)
    {
        var line = new StringBuilder(Math.Min(text.Length, max + 1));
        foreach (char c in text)
        {
            if (line.Length == max)
            {
                line.Append('…');
                break;
            }
            line.Append(char.IsControl(c) ? ' ' : c);
        }
        return line.ToString();
    }
}
