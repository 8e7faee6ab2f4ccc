/*
 * Checks how a chat message becomes one display line of the form [TARGET] [sender]:text. Line
 * flattens and shortens both the name and the text, and OneLine is the step that does this for a
 * single string and a given limit. No engine is needed, as both are called directly on strings.
 */
using VORN.Game.Presentation;

namespace VORN.Game.Tests.Presentation;

public sealed class MatchChatLinesTests
{
    /// <summary>
    /// Each break or tab character turns into one blank of its own, so "\r\n" inside a name leaves
    /// two.
    /// </summary>
    [Theory]
    [InlineData(MessageTarget.All, "Ann", "hi", "[ALL] [Ann]:hi")]
    [InlineData(MessageTarget.Team, "Ann", "go left", "[TEAM] [Ann]:go left")]
    // Markup stays as typed: the chat box shows it as text.
    [InlineData(MessageTarget.All, "<b>Boss</b>", "<color=red>red</color>", "[ALL] [<b>Boss</b>]:<color=red>red</color>")]
    // A line break would forge a line of its own under somebody else's name.
    [InlineData(MessageTarget.All, "Ann", "hi\n[ALL] [Bob]:I quit", "[ALL] [Ann]:hi [ALL] [Bob]:I quit")]
    [InlineData(MessageTarget.All, "Ann\r\nBob", "a\tb", "[ALL] [Ann  Bob]:a b")]
    public void ALineIsOnePlainLine(MessageTarget target, string sender, string text, string expected) =>
        Assert.Equal(expected, MatchChatLines.Line(target, sender, text));

    [Fact]
    public void VeryLongNamesAndTextsAreCut()
    {
        // The ellipsis comes on top of the limit, so a cut name has MaxNameLength + 1 characters.
        // A text of exactly the limit stays whole, without an ellipsis.
        string line = MatchChatLines.Line(MessageTarget.All, new string('n', 500), new string('t', 5000));
        Assert.Equal($"[ALL] [{new string('n', MatchChatLines.MaxNameLength)}…]:{new string('t', MatchChatLines.MaxTextLength)}…", line);
        Assert.Equal(new string('t', MatchChatLines.MaxTextLength), MatchChatLines.OneLine(new string('t', MatchChatLines.MaxTextLength), MatchChatLines.MaxTextLength));
    }
}
