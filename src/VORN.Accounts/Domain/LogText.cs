namespace VORN.Accounts.Domain;

/// <summary>Values from a request as a log line shows them: quoted, with control characters as "?", so a sent
/// name or reason can never break a line or forge another one.</summary>
public static class LogText
{
    public static string Quote(string value) =>
        "'" + string.Create(value.Length, value, (chars, text) =>
        {
            for (var i = 0; i < text.Length; i++)
            {
                chars[i] = char.IsControl(text[i]) ? '?' : text[i];
            }
        }) + "'";
}
