using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace VORN.Accounts.Protocol;

/// <summary>The URL-encoded fields of one request. Every read answers null for a missing or unusable value, so
/// a script refuses bad input with a reply instead of failing.</summary>
public sealed class RequestForm(IFormCollection fields)
{
    public const int DefaultMaxLength = 256;

    public static readonly RequestForm Empty = new(FormCollection.Empty);

    /// <summary>The value, or null when missing, longer than <paramref name="maxLength"/> or holding a NUL character.</summary>
    public string? Text(string field, int maxLength = DefaultMaxLength)
    {
        if (!fields.TryGetValue(field, out var values) || values.Count != 1 || values[0] is not { } value)
        {
            return null;
        }
        return value.Length > maxLength || value.Contains('\0') ? null : value;
    }

    /// <summary>Whether the request has the field at all, usable or not.</summary>
    public bool Has(string field) => fields.ContainsKey(field);

    /// <summary>The values of <paramref name="names"/> exactly as sent, whatever their length, joined without a
    /// separator; a missing field adds nothing. The request key is checked over these, so a value a script refuses
    /// is still refused as a value, not as a key mismatch.</summary>
    public string AsSent(params ReadOnlySpan<string> names)
    {
        var joined = new StringBuilder();
        foreach (var name in names)
        {
            if (fields.TryGetValue(name, out var values) && values.Count == 1)
            {
                joined.Append(values[0]);
            }
        }
        return joined.ToString();
    }

    /// <summary>A decimal integer, surrounding white space allowed.</summary>
    public int? Int(string field) =>
        Text(field, 16) is { } text && int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : null;

    /// <summary>A decimal integer of zero or more.</summary>
    public int? NonNegativeInt(string field) => Int(field) is >= 0 and var value ? value : null;
}
