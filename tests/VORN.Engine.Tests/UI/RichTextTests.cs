/*
 * Checks how RichText turns markup into styled spans, what it does with tags that don't pair up,
 * and how it escapes and strips text. Most tests pass markup through Describe, which writes the
 * parsed spans as one compact string, so a single comparison covers the split into spans, their
 * styles and their text. The last test looks at spans directly to see their size and font style
 * resolved against those of the surrounding text.
 */
using System.Globalization;
using VORN.Engine.Rendering;
using VORN.Engine.UI;

namespace VORN.Engine.Tests.UI;

public sealed class RichTextTests
{
    // Each span as {flags}text, flags: b bold, i italic, c=#hex colour, s=N absolute size, x=N relative size.
    private static string Describe(string markup) => string.Join("|", RichText.Parse(markup).Select(span =>
    {
        var flags = new List<string>();
        if (span.Bold) flags.Add("b");
        if (span.Italic) flags.Add("i");
        // Hex is written with alpha, so a colour typed as #FF8000 is expected back as #FF8000FF.
        if (span.Color is { } c) flags.Add("c=" + c.ToHex());
        // The invariant culture keeps 1.5 from turning into 1,5 on a machine with other regional
        // settings.
        if (span.Size is { } s) flags.Add("s=" + s.ToString(CultureInfo.InvariantCulture));
        // A scale of 1 changes nothing and is left out, so plain text is described as {}.
        if (span.SizeScale != 1f) flags.Add("x=" + span.SizeScale.ToString(CultureInfo.InvariantCulture));
        return "{" + string.Join(",", flags) + "}" + span.Text;
    }));

    /// <summary>
    /// Flags are listed bold first whatever the nesting, so italic around bold still reads {b,i}. A
    /// span ends wherever the style changes: a, b, c and d in the third case come out as four.
    /// </summary>
    [Theory]
    [InlineData("plain text", "{}plain text")]
    [InlineData("<b>VORN</b> rules", "{b}VORN|{} rules")]
    [InlineData("<b>a<i>b</i>c</b>d", "{b}a|{b,i}b|{b}c|{}d")]
    [InlineData("<i><b>x</b></i>", "{b,i}x")]
    [InlineData("<B>upper</B>", "{b}upper")]
    public void TagsNestAndClose(string markup, string expected) => Assert.Equal(expected, Describe(markup));

    /// <summary>
    /// A tag counts only if it has a valid value and a partner at the right depth. In the crossed
    /// case &lt;/b&gt; closes the bold around &lt;i&gt;x, which leaves &lt;i&gt; without a partner
    /// inside it and &lt;/i&gt; without one after it, so both stay as text.
    /// </summary>
    [Theory]
    [InlineData("<b>never closed", "{}<b>never closed")]
    [InlineData("stray</b> end", "{}stray</b> end")]
    [InlineData("<b><i>x</b></i>", "{b}<i>x|{}</i>")]
    [InlineData("<u>unknown</u>", "{}<u>unknown</u>")]
    [InlineData("a < b > c", "{}a < b > c")]
    [InlineData("1 <2 <b>x</b>", "{}1 <2 |{b}x")]
    [InlineData("<color=#12>bad</color>", "{}<color=#12>bad</color>")]
    [InlineData("<size=-4>bad</size>", "{}<size=-4>bad</size>")]
    [InlineData("<b>ok</b><b>open", "{b}ok|{}<b>open")]
    public void BrokenTagsStayAsTyped(string markup, string expected) => Assert.Equal(expected, Describe(markup));

    /// <summary>
    /// Six digits mean full alpha and eight carry their own. Names work with or without quotes, and
    /// in nested colours the inner one holds until its tag closes.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF8000>x</color>", "{c=#FF8000FF}x")]
    [InlineData("<color=#00FF0080>x</color>", "{c=#00FF0080}x")]
    [InlineData("<color=red>x</color>", "{c=#FF0000FF}x")]
    [InlineData("<color=\"orange\">x</color>", "{c=#FFA600FF}x")]
    [InlineData("<color=#FF0000>r<color=#0000FF>b</color>r</color>", "{c=#FF0000FF}r|{c=#0000FFFF}b|{c=#FF0000FF}r")]
    public void ColourForms(string markup, string expected) => Assert.Equal(expected, Describe(markup));

    /// <summary>
    /// A percentage inside an absolute size is worked out at once: 50% of 20 is 10. An absolute
    /// size inside a percentage replaces it, so 20 stays 20, not 30. A percentage alone stays a
    /// scale until the text size is known.
    /// </summary>
    [Theory]
    [InlineData("<size=24>big</size>", "{s=24}big")]
    [InlineData("<size=150%>big</size>", "{x=1.5}big")]
    [InlineData("<size=20><size=50%>half</size></size>", "{s=10}half")]
    [InlineData("<size=150%><size=20>abs</size></size>", "{s=20}abs")]
    public void SizesAreAbsoluteOrRelative(string markup, string expected) => Assert.Equal(expected, Describe(markup));

    // Text from players goes inside markup escaped: it reads as typed, and the markup around it still works.
    [Theory]
    [InlineData("<color=red>Ann</color>", "{b}<color=red>Ann</color>|{} wins")]
    [InlineData("</b><size=90>x", "{b}</b><size=90>x|{} wins")]
    [InlineData("a</noparse><i>b</i>", "{b}a</noparse><i>b</i>|{} wins")]
    [InlineData("<noparse><b>", "{b}<noparse><b>|{} wins")]
    [InlineData("plain", "{b}plain|{} wins")]
    public void EscapedTextReadsAsTyped(string typed, string expected) => Assert.Equal(expected, Describe($"<b>{RichText.Escape(typed)}</b> wins"));

    /// <summary>
    /// The last &lt;b&gt; is never closed, so it is text and not a tag, and stripping leaves it in.
    /// </summary>
    [Fact]
    public void StrippingLeavesOnlyWhatReads() =>
        Assert.Equal("Hello world <b>", RichText.StripTags("<color=#FFFFFF>Hello</color> <i>world</i> <b>"));

    [Fact]
    public void SpansResolveTheirSizeAgainstTheTextSize()
    {
        TextSpan relative = RichText.Parse("<size=200%>x</size>")[0];
        // 200% of a text size of 18 is 36.
        Assert.Equal(36f, relative.ResolveSize(18f));
        // The span adds its italic to the bold of the surrounding text; it does not replace it.
        Assert.Equal(FontStyle.BoldItalic, RichText.Parse("<i>x</i>")[0].FontStyle(FontStyle.Bold));
    }
}
