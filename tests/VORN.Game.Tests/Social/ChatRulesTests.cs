/*
 * Tests three parts of the chat without starting the engine: reading a typed line as a command,
 * refusing lines before they are sent, and keeping and formatting the log. Each test builds its
 * own rules or log. The send rules take their time from a clock function over _now, which xUnit
 * resets to 0 for each case by creating a new instance of the class.
 */
using System.Globalization;
using VORN.Engine.UI;
using VORN.Game.Social.Chat;

namespace VORN.Game.Tests.Social;

public sealed class ChatRulesTests
{
    /// <summary>
    /// A known command that lacks a needed argument, or has one that is not a number, reads as
    /// Nothing, while an unknown command is Invalid and carries its own word as the text. Names may
    /// be split by spaces or commas, but a join takes just the first: "trade more words" joins
    /// "trade".
    /// </summary>
    [Theory]
    // typed line -> kind, text, names, status, status message
    [InlineData("", ChatCommandKind.Nothing, "", "", 0, null)]
    [InlineData("hello all", ChatCommandKind.Say, "hello all", "", 0, null)]
    [InlineData("\\help", ChatCommandKind.Help, "", "", 0, null)]
    [InlineData("\\s alpha beta", ChatCommandKind.Subscribe, "", "alpha|beta", 0, null)]
    [InlineData("\\subscribe alpha,beta", ChatCommandKind.Subscribe, "", "alpha|beta", 0, null)]
    [InlineData("\\u alpha", ChatCommandKind.Unsubscribe, "", "alpha", 0, null)]
    [InlineData("\\s", ChatCommandKind.Nothing, "", "", 0, null)]
    [InlineData("\\j trade more words", ChatCommandKind.Join, "", "trade", 0, null)]
    [InlineData("\\msg Bob see you at the base", ChatCommandKind.PrivateMessage, "see you at the base", "Bob", 0, null)]
    [InlineData("\\msg Bob,hi", ChatCommandKind.PrivateMessage, "hi", "Bob", 0, null)]
    [InlineData("\\msg Bob", ChatCommandKind.Nothing, "", "", 0, null)]
    [InlineData("\\state 3 lunch", ChatCommandKind.State, "", "", 3, "lunch")]
    [InlineData("\\state 5", ChatCommandKind.State, "", "", 5, null)]
    [InlineData("\\state busy", ChatCommandKind.Nothing, "", "", 0, null)]
    [InlineData("\\clear", ChatCommandKind.Clear, "", "", 0, null)]
    [InlineData("\\dance now", ChatCommandKind.Invalid, "\\dance", "", 0, null)]
    public void LinesReadAsMessagesOrCommands(string line, ChatCommandKind kind, string text, string names, int status, string? statusMessage)
    {
        var command = ChatCommand.Parse(line);
        // The names are joined with "|" so that one string in the table can hold several. A
        // private message keeps its addressee in Channels as well.
        Assert.Equal((kind, text, names, status, statusMessage), (command.Kind, command.Text, string.Join("|", command.Channels), command.Status, command.StatusMessage));
    }

    private double _now;

    /// <summary>
    /// The lambda reads _now at each call, so a test moves time forward by assigning the field,
    /// without waiting.
    /// </summary>
    private ChatSendRules Rules() => new(() => _now);

    /// <summary>
    /// The rules get no list of players, so "Bob" passes on the form of the name alone. The refusal
    /// repeats the addressee as typed, which for an empty name leaves nothing before the full stop.
    /// </summary>
    [Theory]
    // addressee, text -> refusal (null: sent)
    [InlineData("Ann", "hi me", ChatSendRules.ToSelfText)]
    [InlineData("<b>Bob</b>", "hi", "There is no player named <b>Bob</b>.")]
    [InlineData("", "hi", "There is no player named .")]
    [InlineData("Bob", "hi", null)]
    public void PrivateMessagesNeedAnotherPlayersName(string target, string text, string? refusal) =>
        Assert.Equal(refusal, Rules().RefusalOf(target, text, "Ann"));

    /// <summary>
    /// The limit is inclusive: 200 characters pass and 201 are refused. The expected texts spell
    /// out 200, so a change to MaxLength must be made in them too.
    /// </summary>
    [Theory]
    [InlineData(ChatSendRules.MaxLength, null)]
    [InlineData(ChatSendRules.MaxLength + 1, "Messages can be at most 200 characters long; yours has 201.")]
    [InlineData(5000, "Messages can be at most 200 characters long; yours has 5000.")]
    public void LongLinesAreRefusedWithTheirLength(int length, string? refusal) => Assert.Equal(refusal, Rules().RefusalOf(new string('x', length)));

    [Fact]
    public void AFloodIsThrottledUntilTheBurstHasPassed()
    {
        var rules = Rules();
        // The clock stands at 0 throughout the loop, so all the lines fall in the same instant and
        // use up the whole allowance.
        for (int i = 0; i < ChatSendRules.BurstLines; i++) Assert.Null(rules.RefusalOf("line " + i));
        Assert.Equal(ChatSendRules.TooFastText, rules.RefusalOf("one more"));
        Assert.Equal(ChatSendRules.TooFastText, rules.RefusalOf("\\msg-like"));
        // The end of the wait is tested from both sides: 0.01 seconds short is still refused,
        // exactly BurstSeconds is accepted.
        _now = ChatSendRules.BurstSeconds - 0.01;
        Assert.Equal(ChatSendRules.TooFastText, rules.RefusalOf("still too soon"));
        _now = ChatSendRules.BurstSeconds;
        Assert.Null(rules.RefusalOf("after the burst"));
        // A refused line does not count, and a refused private message neither.
        Assert.Equal(ChatSendRules.ToSelfText, rules.RefusalOf("Ann", "me", "Ann"));
    }

    [Theory]
    [InlineData("<color=#FF0000>Ann</color>", "<b>big</b> news")]
    [InlineData("Ann", "</color><size=300>SHOUT")]
    [InlineData("Ann", "two\nBob: forged line")]
    public void ChatLinesShowNamesAndTextsAsTyped(string sender, string text)
    {
        var log = new ChatLog();
        log.AddMessage("Lobby", sender, text);
        // Parsing the log's markup back shows what a reader would see. A typed tag that took
        // effect would be missing from the span text or would change its style.
        var spans = RichText.Parse(log.Text("Lobby"));
        // The sender alone takes the sender colour; everything typed reads as typed, on one line.
        Assert.Equal([(sender, "#E07B00FF"), (": " + text.ReplaceLineEndings(" "), null)], spans.Select(s => (s.Text, s.Color?.ToHex())));
        Assert.All(spans, s => Assert.Equal((false, false, (float?)null), (s.Bold, s.Italic, s.Size)));
    }

    [Fact]
    public void AChannelKeepsItsLastLines()
    {
        var log = new ChatLog();
        // The lines are numbered from 0, so the last is MaxLines + 4. The 104 expected below
        // therefore rests on a MaxLines of 100.
        for (int i = 0; i < ChatLog.MaxLines + 5; i++) log.AddMessage("Lobby", "Ann", i.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(ChatLog.MaxLines, log.Lines("Lobby").Count);
        Assert.EndsWith(": 104", log.Text("Lobby", last: 1), StringComparison.Ordinal);
        Assert.Equal(3, log.Text("Lobby", last: 3).Split('\n').Length);
    }
}
