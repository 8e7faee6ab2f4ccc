/*
 * Turns one typed chat line into a ChatCommand value and touches no chat state, so
 * kx_LobbyChat.SendChatMessage decides what happens next. Parse cuts off the command word, splits
 * the rest at blanks and commas, and picks the kind in a switch. Only the properties that belong
 * to the kind are filled; the rest keep their defaults.
 */
using System.Globalization;

namespace VORN.Game.Social.Chat;

public enum ChatCommandKind { Nothing, Say, Help, State, Subscribe, Unsubscribe, Clear, PrivateMessage, Join, Invalid }

/// <summary>
/// One typed chat line read as a message or as a command: a line that begins with a backslash is cut at its first
/// blank into the command word and its argument. A command that needs an argument and has none does nothing.
/// </summary>
public sealed record ChatCommand(ChatCommandKind Kind, string Text = "", IReadOnlyList<string>? Names = null, int Status = 0, string? StatusMessage = null)
{
    private static readonly char[] Separators = [' ', ','];

    public IReadOnlyList<string> Channels => Names ?? [];

    /// <summary>The private message's addressee.</summary>
    public string Target => Names is [var target, ..] ? target : "";

    public static ChatCommand Parse(string line)
    {
        // Parse does not trim the line, so a blank before the backslash would make it a plain
        // message; the caller trims first.
        if (line.Length == 0) return new(ChatCommandKind.Nothing);
        if (line[0] != '\\') return new(ChatCommandKind.Say, line);
        int blank = line.IndexOf(' ');
        string word = blank < 0 ? line : line[..blank];
        string argument = blank < 0 ? "" : line[(blank + 1)..].Trim();
        string[] pieces = argument.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
        // Only the comparison is lower-cased: "\HELP" works, and an unknown word keeps its typed
        // case for the notice.
        switch (word.ToLowerInvariant())
        {
            case "\\help":
                return new(ChatCommandKind.Help);
            case "\\state":
                if (pieces.Length == 0 || !int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int status)) return new(ChatCommandKind.Nothing);
                return new(ChatCommandKind.State, Status: status, StatusMessage: pieces.Length > 1 ? pieces[1] : null);
            case "\\subscribe" or "\\s":
                return pieces.Length == 0 ? new(ChatCommandKind.Nothing) : new(ChatCommandKind.Subscribe, Names: pieces);
            case "\\unsubscribe" or "\\u":
                return pieces.Length == 0 ? new(ChatCommandKind.Nothing) : new(ChatCommandKind.Unsubscribe, Names: pieces);
            case "\\clear":
                return new(ChatCommandKind.Clear);
            case "\\msg":
                // The message is cut from the argument, not joined from the pieces, so its own
                // blanks and commas survive: "\msg ben hi, you" gives target "ben" and text "hi,
                // you". A cut of 0 means a leading comma and no name.
                int cut = argument.IndexOfAny(Separators);
                if (cut <= 0) return new(ChatCommandKind.Nothing);
                string message = argument[(cut + 1)..].Trim();
                return message.Length == 0 ? new(ChatCommandKind.Nothing) : new(ChatCommandKind.PrivateMessage, message, [argument[..cut]]);
            case "\\join" or "\\j":
                return pieces.Length == 0 ? new(ChatCommandKind.Nothing) : new(ChatCommandKind.Join, Names: [pieces[0]]);
            default:
                return new(ChatCommandKind.Invalid, word);
        }
    }
}
