using System.Globalization;

namespace VORN.Accounts.Protocol;

/// <summary>The plain-text body of one reply. All replies are built here so that a stored value can never add
/// a field or a row: inside a field, "|" becomes "¦", and inside a row layout the row separator (and a
/// carriage return) becomes a space. Values are stored as given; only the reply carries the substitute.</summary>
public readonly record struct Reply(string Body)
{
    public const char FieldSeparator = '|';
    public const char FieldSeparatorSubstitute = '\u00A6';
    public const char RowSeparator = '\n';

    /// <summary>The refusal this reply carries, if it is one; for the operator's request counts.</summary>
    public ErrorCode? Refusal { get; private init; }

    public static Reply Word(string word) => new(word);

    public static Reply Error(ErrorCode code) => new(((int)code).ToString(CultureInfo.InvariantCulture)) { Refusal = code };

    /// <summary>One record: fields joined by "|".</summary>
    public static Reply Record(params IEnumerable<object?> fields) => new(Join(fields, rowSeparator: null));

    /// <summary>Records joined by <paramref name="rowSeparator"/>, each a "|"-joined record, after an optional header row.</summary>
    public static Reply Rows(IEnumerable<IEnumerable<object?>> rows, char rowSeparator = RowSeparator, string? header = null)
    {
        var lines = rows.Select(row => Join(row, rowSeparator));
        return new Reply(string.Join(rowSeparator, header is null ? lines : lines.Prepend(header)));
    }

    private static string Join(IEnumerable<object?> fields, char? rowSeparator) =>
        string.Join(FieldSeparator, fields.Select(f => Field(f, rowSeparator)));

    private static string Field(object? value, char? rowSeparator)
    {
        var text = value switch
        {
            null => "",
            Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
            IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        text = text.Replace(FieldSeparator, FieldSeparatorSubstitute);
        if (rowSeparator is { } separator)
        {
            text = text.Replace(separator, ' ');
            if (separator == RowSeparator)
            {
                text = text.Replace('\r', ' ');
            }
        }
        return text;
    }
}
