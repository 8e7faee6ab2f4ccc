/*
 * Feeds fixed reply bodies straight to two line parsers, kx_RankingPro.ReadRanking and
 * Ticket.ReadList, with no server involved. Both tests flatten the parsed records into one string,
 * so a single comparison covers row count, order and field values.
 */
using VORN.Game.Accounts;

namespace VORN.Game.Tests.Accounts;

/// <summary>The ranking and the staff's ticket list as the account server sends them, and replies that go wrong.</summary>
public sealed class BoardRepliesTests
{
    /// <summary>
    /// The last field is the status: 2 reads as Moderator, 1 as Admin, 0 and the unknown 9 as
    /// NormalUser. A line cut off after the nick name still makes a row, with zeros for its
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("ann|Annie|3|1|300|2\nbob|Bobby|2|2|200|0\ncleo|Cleo|1|3|100|0\n", "Annie 3 1 300 Moderator;Bobby 2 2 200 NormalUser;Cleo 1 3 100 NormalUser")]
    [InlineData("ann|Annie|many|1|300|1\r\n\r\n", "Annie 0 1 300 Admin")]
    [InlineData("ann|Annie|3|1|300|9", "Annie 3 1 300 NormalUser")]
    [InlineData("ann|Annie", "Annie 0 0 0 NormalUser")]
    [InlineData("\n\n", "")]
    public void TheRankingReadsEveryLineInOrderAndNumbersThatAreNoneAsZero(string body, string expected)
    {
        var users = kx_RankingPro.ReadRanking(body);
        Assert.Equal(expected, string.Join(";", users.Select(u => $"{u.NickName} {u.Kills} {u.Deaths} {u.Score} {u.UserStatus}")));
    }

    /// <summary>
    /// A line needs its five fields (title, message, reply, id, user) to count, but an id of "x"
    /// keeps the ticket with ID 0.
    /// </summary>
    [Theory]
    [InlineData("Lost coins|Gone after a match||4|Bobby\nBug|Stuck on a wall|Fixed|7|Cleo", "4 Lost coins/Gone after a match//Bobby;7 Bug/Stuck on a wall/Fixed/Cleo")]
    [InlineData("ab\nLost coins|Gone||x|Bobby\n", "0 Lost coins/Gone//Bobby")]
    [InlineData("only|three|fields\n", "")]
    [InlineData("", "")]
    public void TheTicketListSkipsShortAndMalformedLines(string body, string expected)
    {
        var tickets = Ticket.ReadList(body);
        Assert.Equal(expected, string.Join(";", tickets.Select(t => $"{t.ID} {t.Title}/{t.Message}/{t.Reply}/{t.User}")));
    }
}
