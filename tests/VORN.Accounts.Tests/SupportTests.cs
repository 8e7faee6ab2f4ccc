/*
 * Follows support tickets through one script whose type field picks the action: 1 submits, 2 shows
 * a player his own ticket, 3 lists tickets for staff, 4 answers, 5 lets the player put a ticket
 * away and 6 lets staff close it. The tests send these through SupportAsync as a player or as
 * staff and check after each step what both sides see. The other tests cover who may do what and
 * how many tickets may be open. The sealed classes at the end run them on SQLite and on
 * PostgreSQL.
 */
using VORN.Accounts.Domain;
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>Support tickets from both sides.</summary>
public abstract class SupportTests(StoreFixture store)
{
    private TestServer Server => store.Server;

    /// <summary>
    /// The name is separate from the player, so one player's token can be sent with another's name
    /// or with "dev". The hash is made from the name that is sent, so it fits in those cases too.
    /// </summary>
    private Task<string> SupportAsync(Player player, string name, string type, params (string, string)[] fields) =>
        Server.Client.PostAsync("kx_Support", [("hash", AccountClient.Hash(name)), ("name", name), .. fields, ("type", type), ("token", player.Token)]);

    /// <summary>
    /// Finds the row whose field 3 is the ticket's id. The length check skips lines too short to
    /// have that field, and Single fails when the ticket is missing or listed twice.
    /// </summary>
    private static string[] RowOf(string list, int ticketId) =>
        list.Split('\n').Select(line => line.Split('|')).Single(fields => fields.Length > 3 && fields[3] == ticketId.ToString());

    [Fact]
    public async Task ATicketGoesFromSubmittedToAnsweredToClosed()
    {
        var player = await Server.NewPlayerAsync();
        var staff = await Server.NewStaffAsync(AccountStatus.Moderator);

        Assert.Equal("success", await SupportAsync(player, player.Nick, "1", ("title", "Lost coins"), ("content", "My coins vanished after a match.")));
        // The player's view has four parts: state, message, answer and id. The answer is empty
        // until staff reply.
        var waiting = (await SupportAsync(player, player.Nick, "2")).Split('|');
        Assert.Equal(["reply", "My coins vanished after a match.", ""], waiting[..3]);
        var id = int.Parse(waiting[3]);
        // A staff row is laid out differently: title, message, answer, id and the player's nick.
        Assert.Equal(["Lost coins", "My coins vanished after a match.", "", id.ToString(), player.Nick], RowOf(await SupportAsync(staff, "dev", "3"), id));

        Assert.Equal("success", await SupportAsync(staff, "dev", "4", ("id", id.ToString()), ("reply", "Restored them.")));
        Assert.Equal($"reply|My coins vanished after a match.|Restored them.|{id}", await SupportAsync(player, player.Nick, "2"));
        Assert.Equal("Restored them.", RowOf(await SupportAsync(staff, "dev", "3"), id)[2]);

        Assert.Equal("success", await SupportAsync(player, player.Nick, "5", ("id", id.ToString())));
        Assert.Equal("none", await SupportAsync(player, player.Nick, "2"));
        // The id is searched for between its bars, so ticket 1 is not mistaken for ticket 12.
        Assert.DoesNotContain($"|{id}|", await SupportAsync(staff, "dev", "3"));
    }

    [Fact]
    public async Task ATicketStaffCloseLeavesTheirListAndShowsClosedToItsPlayerUntilHePutsItAway()
    {
        var player = await Server.NewPlayerAsync();
        var staff = await Server.NewStaffAsync(AccountStatus.Admin);
        Assert.Equal("success", await SupportAsync(player, player.Nick, "1", ("title", "Spam"), ("content", "Not a real problem at all.")));
        var id = (await SupportAsync(player, player.Nick, "2")).Split('|')[3];

        // The id is right and the session good, but the player is not staff, hence 13.
        Assert.Equal("13", await SupportAsync(player, "dev", "6", ("id", id)));
        Assert.Equal("success", await SupportAsync(staff, "dev", "6", ("id", id)));
        // A ticket can be closed only once, and a closed one takes no answer either; both attempts
        // get 10.
        Assert.Equal("10", await SupportAsync(staff, "dev", "6", ("id", id)));
        Assert.DoesNotContain($"|{id}|", await SupportAsync(staff, "dev", "3"));
        Assert.Equal("10", await SupportAsync(staff, "dev", "4", ("id", id), ("reply", "too late")));
        // The state has changed from reply to closed, and the answer is still empty because the
        // late one was refused. The ticket stays visible until the player sends type 5.
        Assert.Equal($"closed|Not a real problem at all.||{id}", await SupportAsync(player, player.Nick, "2"));

        Assert.Equal("success", await SupportAsync(player, player.Nick, "5", ("id", id)));
        Assert.Equal("none", await SupportAsync(player, player.Nick, "2"));
    }

    [Fact]
    public async Task OnlyStaffListAndAnswerTickets()
    {
        var player = await Server.NewPlayerAsync();
        Assert.Equal("success", await SupportAsync(player, player.Nick, "1", ("title", "Help"), ("content", "Please read this ticket.")));
        var id = (await SupportAsync(player, player.Nick, "2")).Split('|')[3];

        Assert.Equal("13", await SupportAsync(player, "dev", "3"));
        Assert.Equal("13", await SupportAsync(player, "dev", "4", ("id", id), ("reply", "answered by myself")));
        // Field 15 is the token. With it emptied there is no session and the answer is 8, while a
        // good session without staff rights gets 13.
        Assert.Equal("8", await SupportAsync(player with { Record = [.. player.Record[..15], ""] }, "dev", "3"));
        // The empty third part shows that the player's own attempt to answer left no text.
        Assert.Equal($"reply|Please read this ticket.||{id}", await SupportAsync(player, player.Nick, "2"));
    }

    [Fact]
    public async Task APlayerKeepsAtMostThreeOpenTickets()
    {
        var player = await Server.NewPlayerAsync();
        var replies = new List<string>();
        for (var i = 1; i <= 4; i++)
        {
            replies.Add(await SupportAsync(player, player.Nick, "1", ("title", $"Ticket {i}"), ("content", $"Message number {i}.")));
        }

        // The fourth ticket is over the limit and gets 13. Type 2 then shows the newest one kept,
        // number 3.
        Assert.Equal(["success", "success", "success", "13"], replies);
        Assert.StartsWith("reply|Message number 3.|", await SupportAsync(player, player.Nick, "2"));
    }

    [Fact]
    public async Task APlayerCannotReadOrCloseAnothersTicket()
    {
        var owner = await Server.NewPlayerAsync("o");
        var other = await Server.NewPlayerAsync("x");
        Assert.Equal("success", await SupportAsync(owner, owner.Nick, "1", ("title", "Mine"), ("content", "A private matter here.")));
        var id = (await SupportAsync(owner, owner.Nick, "2")).Split('|')[3];

        // The other player's token does not fit the owner's name, so reading and closing both get
        // 8.
        Assert.Equal("8", await SupportAsync(other, owner.Nick, "2"));
        Assert.Equal("8", await SupportAsync(other, owner.Nick, "5", ("id", id)));
        // Name and token fit here, so the session passes, but the ticket is not his and the id
        // gets 10.
        Assert.Equal("10", await SupportAsync(other, other.Nick, "5", ("id", id)));

        // The owner still sees the ticket open, so none of the refused attempts changed it.
        Assert.Equal($"reply|A private matter here.||{id}", await SupportAsync(owner, owner.Nick, "2"));
    }
}

public sealed class SupportTestsOnSqlite(SqliteStore store) : SupportTests(store), IClassFixture<SqliteStore>;

public sealed class SupportTestsOnPostgres(PostgresStore store) : SupportTests(store), IClassFixture<PostgresStore>;
