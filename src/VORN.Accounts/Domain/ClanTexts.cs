/*
 * Turns clan members, settings and id lists into comma texts and back. The Format methods end
 * every item with a comma, and the list parsers drop empty pieces, so that last comma adds no
 * item. One bad piece makes a parser return false for the whole text. Numbers are written and read
 * in the invariant culture, so the server's locale does not matter.
 */
using System.Globalization;
using System.Text;

namespace VORN.Accounts.Domain;

/// <summary>One member as the members text carries it.</summary>
public readonly record struct ClanMemberEntry(int AccountId, ClanRole Role);

/// <summary>The small comma texts clan requests and replies carry: members "id-role,", settings "invite,public,",
/// and id lists "id,id,".</summary>
public static class ClanTexts
{
    /// <summary>Longest members text or id list a request may carry (20 members fit many times over).</summary>
    public const int MaxTextLength = 4096;

    public static string FormatMembers(IEnumerable<ClanMemberEntry> members)
    {
        var text = new StringBuilder();
        foreach (var m in members)
        {
            text.Append(CultureInfo.InvariantCulture, $"{m.AccountId}-{(int)m.Role},");
        }
        return text.ToString();
    }

    /// <summary>
    /// "7-3,12-0," gives account 7 as Leader and 12 as Member, and an empty text gives true with no
    /// members. On false the list still holds the entries before the bad piece, so use it only on
    /// true.
    /// </summary>
    public static bool TryParseMembers(string text, out List<ClanMemberEntry> members)
    {
        members = [];
        foreach (var piece in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = piece.Split('-');
            if (parts.Length != 2 || !TryParseNumber(parts[0], out var id) || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var role))
            {
                return false;
            }
            members.Add(new ClanMemberEntry(id, (ClanRole)role));
        }
        return true;
    }

    public static string FormatSettings(bool allCanInvite, bool isPublic) =>
        string.Create(CultureInfo.InvariantCulture, $"{(allCanInvite ? 1 : 0)},{(isPublic ? 1 : 0)},");

    /// <summary>
    /// Only the first two pieces count: "1,0," splits into "1", "0" and an empty rest, which is
    /// ignored. An empty text fails, and on failure both flags are false.
    /// </summary>
    public static bool TryParseSettings(string text, out bool allCanInvite, out bool isPublic)
    {
        allCanInvite = isPublic = false;
        var parts = text.Split(',');
        if (parts.Length < 2 || !TryParseNumber(parts[0], out var invite) || !TryParseNumber(parts[1], out var open) || invite > 1 || open > 1)
        {
            return false;
        }
        allCanInvite = invite == 1;
        isPublic = open == 1;
        return true;
    }

    public static string FormatIds(IEnumerable<int> ids)
    {
        var text = new StringBuilder();
        foreach (var id in ids)
        {
            text.Append(CultureInfo.InvariantCulture, $"{id},");
        }
        return text.ToString();
    }

    /// <summary>
    /// Keeps order and duplicates; an empty text is a valid empty list.
    /// </summary>
    public static bool TryParseIds(string text, out List<int> ids)
    {
        ids = [];
        foreach (var piece in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!TryParseNumber(piece, out var id))
            {
                return false;
            }
            ids.Add(id);
        }
        return true;
    }

    /// <summary>
    /// Accepts digits with spaces around them but no sign, so a value is never negative; 2147483648
    /// overflows and fails.
    /// </summary>
    private static bool TryParseNumber(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
