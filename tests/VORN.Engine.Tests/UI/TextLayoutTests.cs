/*
 * Checks how TextLayout breaks, cuts, aligns and places parsed text inside a box. HalfEm stands in
 * for a real font with widths that can be worked out by hand, and Lay builds each layout at size
 * 10 with it. Lines then puts the placed runs back together into rows of text, so wrapping can be
 * compared as plain strings.
 */
using System.Numerics;
using VORN.Engine.Rendering;
using VORN.Engine.UI;

namespace VORN.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>Every character is half the size wide: at size 10, "abcd" is 20 units.</summary>
    private sealed class HalfEm : IFontMetrics
    {
        /// <summary>
        /// The character is ignored, so at size 10 a space or an ellipsis is 5 wide like a letter,
        /// and in bold it is 6.
        /// </summary>
        public float Advance(int codepoint, float size, FontStyle style) => size * (style == FontStyle.Bold ? 0.6f : 0.5f);
        public float LineHeight(float size) => size * 1.2f;
    }

    /// <summary>
    /// The default height of 1000 leaves room for many lines of 12, so height matters only to tests
    /// that set it.
    /// </summary>
    private static LaidOutText Lay(string text, float width, bool wrap = true, TextOverflow overflow = TextOverflow.Overflow, TextAlign align = TextAlign.UpperLeft, float height = 1000f) =>
        TextLayout.Build(RichText.Parse(text), new TextSettings(10f, FontStyle.Regular, align, wrap, overflow), new Vector2(width, height), new HalfEm());

    /// <summary>
    /// Runs with the same Y form one line, so a line split into several styles still reads as one
    /// string.
    /// </summary>
    private static string[] Lines(LaidOutText layout) =>
        layout.Runs.GroupBy(r => r.Position.Y).Select(g => string.Concat(g.Select(r => r.Text))).ToArray();

    /// <summary>
    /// At 5 units a character, "one two" is 35 wide: too much for 30 but not for 45. A width of 25
    /// holds five letters, which is where the ten-letter word breaks.
    /// </summary>
    [Theory]
    [InlineData("one two three", 30f, new[] { "one", "two", "three" })]
    [InlineData("one two three", 45f, new[] { "one two", "three" })]
    [InlineData("abcdefghij", 25f, new[] { "abcde", "fghij" })]
    [InlineData("line\nbreak", 500f, new[] { "line", "break" })]
    [InlineData("fits on one", 500f, new[] { "fits on one" })]
    public void WrapsAtSpacesAndInsideLongWords(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(Lay(text, width)));

    [Fact]
    public void NoWrapKeepsOneLine() => Assert.Single(Lines(Lay("one two three", 20f, wrap: false)));

    [Fact]
    public void EllipsisCutsWhatDoesNotFit()
    {
        // 40 units hold eight characters, so seven letters remain beside the ellipsis.
        LaidOutText cut = Lay("abcdefghijkl", 40f, wrap: false, overflow: TextOverflow.Ellipsis);
        Assert.True(cut.Truncated);
        Assert.Equal("abcdefg…", Lines(cut)[0]);
        Assert.True(cut.Size.X <= 40f);

        // A height of 25 has room for two lines of 12. "three four" would be 50 wide, so "four"
        // needs a third line and is dropped, and the second line gets the ellipsis to show it.
        LaidOutText rows = Lay("one two three four", 40f, overflow: TextOverflow.Ellipsis, height: 25f);
        Assert.Equal(["one two", "three…"], Lines(rows)[..2]);
        Assert.Equal(2, Lines(rows).Length);
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 0f, 0f)]
    [InlineData(TextAlign.MiddleCenter, 40f, 44f)]
    [InlineData(TextAlign.LowerRight, 80f, 88f)]
    public void AlignsInsideTheBox(TextAlign align, float x, float y)
    {
        // "abcd" is 20 wide and one line 12 high in a 100 x 100 box.
        PlacedRun run = Lay("abcd", 100f, align: align, height: 100f).Runs.Single();
        // The free space is 100 - 20 = 80 across and 100 - 12 = 88 down; centring takes half of
        // each, 40 and 44.
        Assert.Equal(x, run.Position.X, 3);
        Assert.Equal(y, run.Position.Y, 3);
    }

    [Fact]
    public void StyledRunsAdvanceByTheirOwnWidths()
    {
        LaidOutText layout = Lay("<b>ab</b>cd", 500f);
        // Two bold letters take 2 x 6 = 12, so the regular run starts there and ends at 12 + 2 x 5
        // = 22.
        Assert.Equal([0f, 12f], layout.Runs.Select(r => r.Position.X));
        Assert.Equal(22f, layout.Size.X, 3);
    }
}
