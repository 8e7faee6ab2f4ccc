/*
 * Turns marked-up text into a flat list of styled spans in three passes. Tokenize cuts the string
 * into text and tag tokens, Match marks the tags that form proper pairs, and Build walks the
 * tokens with a style stack, emitting a span whenever the style may change. Tags that fail to
 * parse or to pair are not errors: their typed characters end up in the span text. A renderer then
 * combines each span with its base style and size.
 */
using System.Globalization;
using System.Text;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

/// <summary>A stretch of text in one style. <see cref="Size"/> is absolute when set; <see cref="SizeScale"/> multiplies the text's own size otherwise.</summary>
public readonly record struct TextSpan(string Text, bool Bold, bool Italic, Color? Color, float? Size, float SizeScale = 1f)
{
    /// <summary>
    /// Tags only add to the base style: a bold base stays bold outside b tags, and an italic span
    /// on it gives BoldItalic.
    /// </summary>
    public FontStyle FontStyle(FontStyle baseStyle)
    {
        bool bold = Bold || baseStyle is Rendering.FontStyle.Bold or Rendering.FontStyle.BoldItalic;
        bool italic = Italic || baseStyle is Rendering.FontStyle.Italic or Rendering.FontStyle.BoldItalic;
        return bold ? italic ? Rendering.FontStyle.BoldItalic : Rendering.FontStyle.Bold
            : italic ? Rendering.FontStyle.Italic : Rendering.FontStyle.Regular;
    }

    /// <summary>
    /// The scale applies to whichever size is chosen; Build resets it to 1 when it sets an absolute
    /// size. With base 20, a 150% span gives 30.
    /// </summary>
    public float ResolveSize(float baseSize) => (Size ?? baseSize) * SizeScale;
}

/// <summary>
/// Reads the markup texts carry: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>,
/// <c>&lt;color=red&gt;</c>, <c>&lt;size=24&gt;</c> and <c>&lt;size=150%&gt;</c>, each closed by its end tag. A tag that is never
/// closed (or closed out of turn), an end tag with no opening, and anything unknown stay in the text as typed.
/// Whatever stands between <c>&lt;noparse&gt;</c> and <c>&lt;/noparse&gt;</c> is shown as written: <see cref="Escape"/> wraps
/// text from players in it.
/// </summary>
public static class RichText
{
    private enum Kind { Text, Bold, Italic, Color, Size }

    private const string NoParseOpen = "<noparse>", NoParseClose = "</noparse>";

    /// <summary>
    /// Raw keeps the tag exactly as typed, so Build can print it back when it finds no partner.
    /// Size holds a factor when Percent is true, otherwise an absolute size.
    /// </summary>
    private sealed record Token(Kind Kind, bool Closing, string Raw, Color? Color = null, float? Size = null, bool Percent = false)
    {
        /// <summary>
        /// Set by Match on both ends of a pair; Build treats a tag without it as text.
        /// </summary>
        public bool Matched { get; set; }
    }

    /// <summary>
    /// Keys ignore case. Note that "green" is the half-bright shade, while "lime" maps to
    /// Color.Green.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new Color(0f, 0.5f, 0f),
        ["lime"] = Color.Green, ["blue"] = Color.Blue, ["yellow"] = new Color(1f, 1f, 0f), ["cyan"] = Color.Cyan,
        ["aqua"] = Color.Cyan, ["magenta"] = Color.Magenta, ["fuchsia"] = Color.Magenta, ["grey"] = Color.Gray,
        ["gray"] = Color.Gray, ["orange"] = new Color(1f, 0.65f, 0f), ["purple"] = new Color(0.5f, 0f, 0.5f),
        ["brown"] = new Color(0.65f, 0.16f, 0.16f), ["silver"] = new Color(0.75f, 0.75f, 0.75f),
        ["maroon"] = new Color(0.5f, 0f, 0f), ["navy"] = new Color(0f, 0f, 0.5f), ["olive"] = new Color(0.5f, 0.5f, 0f),
        ["teal"] = new Color(0f, 0.5f, 0.5f), ["darkblue"] = new Color(0f, 0f, 0.55f), ["lightblue"] = new Color(0.68f, 0.85f, 0.9f),
    };

    public static bool TryParseColor(string value, out Color color)
    {
        // Spaces go first, then quotes, so color="red" works, but a space inside the quotes stays
        // and the name is not found.
        value = value.Trim().Trim('"', '\'');
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }

    public static List<TextSpan> Parse(string text)
    {
        List<Token> tokens = Tokenize(text);
        // Must run before Build, which would otherwise print all tags as text.
        Match(tokens);
        return Build(tokens);
    }

    /// <summary>The text as it reads with every working tag removed.</summary>
    public static string StripTags(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (TextSpan span in Parse(text)) builder.Append(span.Text);
        return builder.ToString();
    }

    /// <summary>
    /// <paramref name="text"/> made to show exactly as written inside markup: a name or a chat line with tags in it
    /// cannot restyle the line around it. Each '&lt;' is guarded, so a typed "&lt;/noparse&gt;" cannot end the guard.
    /// </summary>
    public static string Escape(string text) => text.Replace("<", NoParseOpen + "<" + NoParseClose, StringComparison.Ordinal);

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var literal = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            // Matched by exact case. Without an end tag after it, the opening falls through and is
            // kept as ordinary characters.
            if (string.CompareOrdinal(text, i, NoParseOpen, 0, NoParseOpen.Length) == 0
                && text.IndexOf(NoParseClose, i + NoParseOpen.Length, StringComparison.Ordinal) is var end and >= 0)
            {
                // For "<noparse>ab</noparse>" at 0, end is 11, so 11 - 0 - 9 = 2 characters are
                // copied. They join the surrounding literal without being scanned for tags.
                literal.Append(text, i + NoParseOpen.Length, end - i - NoParseOpen.Length);
                i = end + NoParseClose.Length;
                continue;
            }
            int close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            // Another '<' before the '>' means this one opens no tag: in "a < b <i>" the first
            // stays text and <i> is still read.
            int nextOpen = close < 0 ? -1 : text.IndexOf('<', i + 1, close - i - 1);
            if (close > i && nextOpen < 0 && ParseTag(text.Substring(i, close - i + 1)) is { } tag)
            {
                // Pending text is stored before the tag so tokens keep their order in the string.
                if (literal.Length > 0) tokens.Add(new Token(Kind.Text, false, literal.ToString()));
                literal.Clear();
                tokens.Add(tag);
                i = close + 1;
                continue;
            }
            literal.Append(text[i]);
            i++;
        }
        if (literal.Length > 0) tokens.Add(new Token(Kind.Text, false, literal.ToString()));
        return tokens;
    }

    /// <summary>
    /// Returns null for whatever it does not accept, and Tokenize then keeps the '&lt;' as text and
    /// scans on from the next character. Case and inner spaces do not matter: "&lt; / B &gt;"
    /// closes bold.
    /// </summary>
    private static Token? ParseTag(string raw)
    {
        string body = raw[1..^1].Trim();
        bool closing = body.StartsWith('/');
        if (closing) body = body[1..].Trim();
        string name = body, value = "";
        int equals = body.IndexOf('=');
        if (equals >= 0)
        {
            name = body[..equals].Trim();
            value = body[(equals + 1)..].Trim();
        }
        name = name.ToLowerInvariant();
        // An end tag carrying a value, such as </size=3>, is refused.
        if (closing) return equals >= 0 ? null : name switch
        {
            "b" => new Token(Kind.Bold, true, raw),
            "i" => new Token(Kind.Italic, true, raw),
            "color" => new Token(Kind.Color, true, raw),
            "size" => new Token(Kind.Size, true, raw),
            _ => null,
        };
        switch (name)
        {
            case "b" when equals < 0: return new Token(Kind.Bold, false, raw);
            case "i" when equals < 0: return new Token(Kind.Italic, false, raw);
            case "color" when TryParseColor(value, out Color color): return new Token(Kind.Color, false, raw, color);
            case "size":
                bool percent = value.EndsWith('%');
                string number = percent ? value[..^1] : value;
                // The invariant culture makes "1.5" read alike under all regional settings. The
                // range check also rejects zero, negatives, NaN and infinity; a percentage may
                // reach 1000, a factor of 10, and an absolute size 500.
                if (float.TryParse(number.Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0f && size <= (percent ? 1000f : 500f))
                    return new Token(Kind.Size, false, raw, Size: percent ? size / 100f : size, Percent: percent);
                return null;
            default: return null;
        }
    }

    /// <summary>Pairs each end tag with the nearest open tag of its kind; opens skipped over in between stay literal.</summary>
    private static void Match(List<Token> tokens)
    {
        var open = new List<Token>();
        foreach (Token token in tokens)
        {
            if (token.Kind == Kind.Text) continue;
            if (!token.Closing)
            {
                open.Add(token);
                continue;
            }
            int at = open.FindLastIndex(o => o.Kind == token.Kind);
            if (at < 0) continue;
            open[at].Matched = true;
            token.Matched = true;
            // Dropping the skipped opens keeps matched pairs strictly nested, as Build's stack
            // requires. In "<b><i>x</b></i>" the b pair matches, <i> is discarded, and </i> then
            // finds no partner, so both i tags show as text.
            open.RemoveRange(at, open.Count - at);
        }
    }

    private static List<TextSpan> Build(List<Token> tokens)
    {
        var spans = new List<TextSpan>();
        // Holds the style in force before each open tag, so closing a tag restores it whole.
        var styles = new Stack<TextSpan>();
        TextSpan current = new("", false, false, null, null);
        var text = new StringBuilder();

        void Flush()
        {
            // Adjacent tags leave nothing between them, so no empty span is made.
            if (text.Length == 0) return;
            spans.Add(current with { Text = text.ToString() });
            text.Clear();
        }

        foreach (Token token in tokens)
        {
            if (token.Kind == Kind.Text || !token.Matched)
            {
                text.Append(token.Raw);
                continue;
            }
            // Text gathered so far belongs to the old style, so it is emitted before the style
            // changes.
            Flush();
            if (token.Closing)
            {
                current = styles.Pop();
                continue;
            }
            styles.Push(current);
            // Percentages multiply what encloses them: 150% inside size 24 gives 36, and 50%
            // inside 150% gives a scale of 0.75. An absolute size resets the scale, so 24 inside
            // 150% stays 24.
            current = token.Kind switch
            {
                Kind.Bold => current with { Bold = true },
                Kind.Italic => current with { Italic = true },
                Kind.Color => current with { Color = token.Color },
                Kind.Size when token.Percent => current.Size is { } absolute
                    ? current with { Size = absolute * token.Size!.Value }
                    : current with { SizeScale = current.SizeScale * token.Size!.Value },
                _ => current with { Size = token.Size, SizeScale = 1f },
            };
        }
        // Emits the text after the last matched tag.
        Flush();
        return spans;
    }
}
