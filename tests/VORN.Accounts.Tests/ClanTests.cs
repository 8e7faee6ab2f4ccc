/*
 * Checks the clan requests of the account server by posting numbered operations and comparing the
 * replies, which are fields split by bars. A helper adds the type, hash and token to each request,
 * and another creates a clan and reads its id back through a search. Most tests then let several
 * players join, invite, promote or leave, and confirm the result by reading the member list or a
 * refreshed sign-in record. They share the fixture's server and rely on unique names, except the
 * one that expects an empty clan list. Two sealed subclasses run the inherited tests on SQLite and
 * PostgreSQL.
 */
using System.Globalization;
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>Every clan operation, by the number the client sends as "type".</summary>
public abstract class ClanTests(StoreFixture store)
{
    private TestServer Server => store.Server;

    /// <summary>
    /// The hash is taken from empty text for every type, and the session token goes last, after the
    /// fields of the operation.
    /// </summary>
    private static Task<string> ClanAsync(TestServer server, Player player, int type, params (string, string)[] fields) =>
        server.Client.PostAsync("kx_Clan", [("type", type.ToString(CultureInfo.InvariantCulture)), ("hash", AccountClient.Hash("")), .. fields, ("token", player.Token)]);

    private Task<string> ClanAsync(Player player, int type, params (string, string)[] fields) => ClanAsync(Server, player, type, fields);

    /// <summary>
    /// In the settings, the second figure decides whether anyone may join: with "0,1," a stranger
    /// joins directly, with "0,0," the same request answers 13. A 0 in the first figure keeps an
    /// ordinary member from inviting. Pass a server when the leader was not created on the shared
    /// one.
    /// </summary>
    private async Task<(string Name, int Id)> CreateAsync(Player leader, string settings = "1,1,", TestServer? server = null)
    {
        // Dropping the first character leaves the unique part, which keeps names from colliding on
        // the shared server.
        var name = "Clan " + Names.Unique("c")[1..];
        Assert.Equal("done", await ClanAsync(server ?? Server, leader, 3, ("clanID", name), ("desc", "We hunt at night."), ("userID", leader.IdText), ("settings", settings)));
        // Creation answers just "done", so the id is fetched by a search by name, whose reply
        // starts yes|name|id.
        var found = (await ClanAsync(server ?? Server, leader, 9, ("clanID", name))).Split('|');
        return (name, int.Parse(found[2]));
    }

    /// <summary>
    /// Type 1 with clanID 0 describes the caller's own clan, with the members at index 3 as id-rank
    /// pairs, such as "7-3,9-0,". The caller must be in a clan: otherwise the reply is a bare "no"
    /// and the index throws.
    /// </summary>
    private async Task<string> MembersTextAsync(Player member) => (await ClanAsync(member, 1, ("clanID", "0"))).Split('|')[3];

    [Fact]
    public async Task ACreatedClanIsFoundListedDescribedAndNamedInTheSignInRecord()
    {
        await using var server = await store.StartServerAsync();
        var leader = await server.NewPlayerAsync("l");
        Assert.Equal("empty", await ClanAsync(server, leader, 0));
        // The score is posted before the clan exists, and the clan of this one member must then
        // show the same 50.
        Assert.Equal("success", await server.Client.PostAsync("kx_DataBase", ("kills", "1"), ("deaths", "1"), ("score", "50"), ("name", leader.Login), ("typ", "1"), ("token", leader.Token)));
        var (name, id) = await CreateAsync(leader, server: server);
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        // The name is searched in capitals but comes back as it was created, so the search ignores
        // case.
        Assert.Equal($"yes|{name}|{id}|{today}|{leader.Id}-3,|50|We hunt at night.|1,1,", await ClanAsync(server, leader, 9, ("clanID", name.ToUpperInvariant())));
        Assert.Equal($"{name}|50|1", await ClanAsync(server, leader, 0));
        // This reply ends with settings and then description, the reverse of the search reply
        // above. The empty field after the members holds the join requests.
        Assert.Equal($"yes|{name}|{today}|{leader.Id}-3,||50|1,1,|We hunt at night.", await ClanAsync(server, leader, 1, ("clanID", "0")));
        Assert.Equal($"yes|{name}|{leader.Id}-3,", await ClanAsync(server, leader, 4, ("clanID", id.ToString())));
        Assert.Equal($"{leader.Id}|{leader.Nick}", await ClanAsync(server, leader, 2, ("clanID", "0")));
        // Index 12 of the sign-in record is the clan id; a player who has left their clan gets -1
        // there.
        Assert.Equal(id.ToString(), (await server.Client.RefreshAsync(leader)).Record[12]);
    }

    [Fact]
    public async Task AnyoneJoinsAPublicClanAndTheMemberNamesFollow()
    {
        var leader = await Server.NewPlayerAsync("l");
        var member = await Server.NewPlayerAsync("m");
        var (name, id) = await CreateAsync(leader);

        Assert.Equal("done", await ClanAsync(member, 10, ("clanID", id.ToString()), ("userID", member.IdText), ("settings", "0")));

        // Members are joined by a hyphen and each is id|nick, so splitting this reply on bars
        // alone would not separate them. The newcomer comes after the leader and starts at rank 0.
        Assert.Equal($"{leader.Id}|{leader.Nick}-{member.Id}|{member.Nick}", await ClanAsync(member, 2, ("clanID", "0")));
        Assert.Equal($"yes|{name}|{leader.Id}-3,{member.Id}-0,", await ClanAsync(member, 4, ("clanID", id.ToString())));
        Assert.Equal("Already in a clan", await ClanAsync(member, 10, ("clanID", id.ToString()), ("userID", member.IdText), ("settings", "0")));
    }

    [Fact]
    public async Task JoinRequestsToAPrivateClanAreListedAcceptedAndRefused()
    {
        var leader = await Server.NewPlayerAsync("l");
        var first = await Server.NewPlayerAsync("a");
        var second = await Server.NewPlayerAsync("b");
        var (_, id) = await CreateAsync(leader, settings: "0,0,");
        Assert.Equal("13", await ClanAsync(first, 10, ("clanID", id.ToString()), ("userID", first.IdText), ("settings", "0")));

        // Type 12 files a request where joining directly was refused. Requests appear at index 4
        // of the clan description, in the order they came in.
        Assert.Equal("done", await ClanAsync(first, 12, ("clanID", id.ToString()), ("userID", first.IdText)));
        Assert.Equal("done", await ClanAsync(second, 12, ("clanID", id.ToString()), ("userID", second.IdText)));
        Assert.Equal($"{first.Id},{second.Id},", (await ClanAsync(leader, 1, ("clanID", "0"))).Split('|')[4]);
        Assert.Equal($"yes|{first.Nick},{first.Id}|{second.Nick},{second.Id}", await ClanAsync(leader, 6, ("userID", $"{first.Id},{second.Id}")));

        // To accept, userID names the player let in and settings lists the requests that remain. A
        // player with a pending request cannot accept themselves.
        Assert.Equal("13", await ClanAsync(first, 7, ("clanID", "0"), ("userID", first.IdText), ("settings", $"{second.Id},")));
        Assert.Equal("done", await ClanAsync(leader, 7, ("clanID", "0"), ("userID", first.IdText), ("settings", $"{second.Id},")));
        Assert.Equal($"{leader.Id}-3,{first.Id}-0,", await MembersTextAsync(first));
        Assert.Equal($"{second.Id},", (await ClanAsync(leader, 1, ("clanID", "0"))).Split('|')[4]);

        // Type 8 refuses: the empty userID leaves no request standing, so the second player is
        // still without a clan afterwards.
        Assert.Equal("done", await ClanAsync(leader, 8, ("clanID", "0"), ("userID", "")));
        Assert.Equal("", (await ClanAsync(leader, 1, ("clanID", "0"))).Split('|')[4]);
        Assert.Equal("no", await ClanAsync(second, 1, ("clanID", "0")));
    }

    [Fact]
    public async Task InvitationsShowInTheSignInRecordCanBeDeclinedAndOpenAPrivateClan()
    {
        var firstLeader = await Server.NewPlayerAsync("l");
        var secondLeader = await Server.NewPlayerAsync("k");
        var guest = await Server.NewPlayerAsync("g");
        var (_, firstId) = await CreateAsync(firstLeader, settings: "0,0,");
        var (_, secondId) = await CreateAsync(secondLeader, settings: "0,0,");

        // An invitation puts the guest's nick in userID, where other operations put an id.
        Assert.Equal("done", await ClanAsync(firstLeader, 5, ("clanID", "0"), ("userID", guest.Nick)));
        Assert.Equal("done", await ClanAsync(secondLeader, 5, ("clanID", "0"), ("userID", guest.Nick)));
        Assert.Equal("Player not found", await ClanAsync(firstLeader, 5, ("clanID", "0"), ("userID", Names.Unique("Nobody"))));
        Assert.Equal($"{firstId},{secondId}", (await Server.Client.RefreshAsync(guest)).Record[13]);

        // Declining sends the invitations to keep, not the one to drop. Keeping the second removes
        // the first, and joining the first clan then answers 13.
        Assert.Equal("done", await ClanAsync(guest, 11, ("settings", $"{secondId},"), ("userID", guest.IdText)));
        Assert.Equal($"{secondId}", (await Server.Client.RefreshAsync(guest)).Record[13]);
        Assert.Equal("13", await ClanAsync(guest, 10, ("clanID", firstId.ToString()), ("userID", guest.IdText), ("settings", "0")));

        Assert.Equal("done", await ClanAsync(guest, 10, ("clanID", secondId.ToString()), ("userID", guest.IdText), ("settings", "0")));
        var record = (await Server.Client.RefreshAsync(guest)).Record;
        // Joining fills in the clan id and uses up the invitation, leaving index 13 empty.
        Assert.Equal((secondId.ToString(), ""), (record[12], record[13]));
    }

    [Fact]
    public async Task OnlyTheLeaderInvitesWhenTheClanSaysSo()
    {
        var leader = await Server.NewPlayerAsync("l");
        var member = await Server.NewPlayerAsync("m");
        var outsider = await Server.NewPlayerAsync("o");
        // The clan is public so that the member can join without an invitation, while the first 0
        // reserves inviting to the leader.
        var (_, id) = await CreateAsync(leader, settings: "0,1,");
        Assert.Equal("done", await ClanAsync(member, 10, ("clanID", id.ToString()), ("userID", member.IdText), ("settings", "0")));

        Assert.Equal("13", await ClanAsync(member, 5, ("clanID", "0"), ("userID", outsider.Nick)));
        Assert.Equal("done", await ClanAsync(leader, 5, ("clanID", "0"), ("userID", outsider.Nick)));
    }

    [Fact]
    public async Task RanksChangeOneStepAtATimeBelowTheActorsOwnRankAndOnlyHigherRanksExpel()
    {
        var leader = await Server.NewPlayerAsync("l");
        var first = await Server.NewPlayerAsync("a");
        var second = await Server.NewPlayerAsync("b");
        var (_, id) = await CreateAsync(leader);
        foreach (var member in new[] { first, second })
        {
            Assert.Equal("done", await ClanAsync(member, 10, ("clanID", id.ToString()), ("userID", member.IdText), ("settings", "0")));
        }
        // A rank change posts the complete member list with the new ranks, not just the changed
        // entry. This builds that list with the leader fixed at 3.
        string Members(int firstRole, int secondRole) => $"{leader.Id}-3,{first.Id}-{firstRole},{second.Id}-{secondRole},";

        // First rises from 0 to 1. At rank 1 they cannot lift second to 1, their own rank, and the
        // leader cannot take second from 0 to 2 in one go. At rank 2 first may lift second to 1,
        // but not to 2, nor lower the leader.
        Assert.Equal("yes", await ClanAsync(leader, 14, ("clanID", "0"), ("settings", Members(1, 0))));
        Assert.Equal("13", await ClanAsync(first, 14, ("clanID", "0"), ("settings", Members(1, 1))));
        Assert.Equal("13", await ClanAsync(leader, 14, ("clanID", "0"), ("settings", Members(1, 2))));
        Assert.Equal("yes", await ClanAsync(leader, 14, ("clanID", "0"), ("settings", Members(2, 0))));
        Assert.Equal("yes", await ClanAsync(first, 14, ("clanID", "0"), ("settings", Members(2, 1))));
        Assert.Equal("13", await ClanAsync(first, 14, ("clanID", "0"), ("settings", Members(2, 2))));
        Assert.Equal("13", await ClanAsync(first, 14, ("clanID", "0"), ("settings", $"{leader.Id}-2,{first.Id}-2,{second.Id}-1,")));
        // The refused lists must have left no trace, so the stored ranks are those of the last
        // accepted change.
        Assert.Equal(Members(2, 1), await MembersTextAsync(leader));

        // Expelling posts the list as it would be afterwards, with the removed player in userID.
        // Second, at rank 1, cannot remove first at rank 2, but the reverse works.
        Assert.Equal("13", await ClanAsync(second, 13, ("clanID", "0"), ("settings", $"{leader.Id}-3,{second.Id}-1,"), ("userID", first.IdText)));
        Assert.Equal("yes", await ClanAsync(first, 13, ("clanID", "0"), ("settings", $"{leader.Id}-3,{first.Id}-2,"), ("userID", second.IdText)));
        Assert.Equal("no", await ClanAsync(second, 1, ("clanID", "0")));
        Assert.Equal($"{leader.Id}-3,{first.Id}-2,", await MembersTextAsync(leader));
    }

    [Fact]
    public async Task ALeavingLeaderHandsTheClanOnAndTheLastMemberLeavingEndsIt()
    {
        var leader = await Server.NewPlayerAsync("l");
        var member = await Server.NewPlayerAsync("m");
        var (name, id) = await CreateAsync(leader);
        Assert.Equal("done", await ClanAsync(member, 10, ("clanID", id.ToString()), ("userID", member.IdText), ("settings", "0")));

        // The posted list still gives the member rank 0, yet the next read shows 3, so the server
        // itself appoints the new leader.
        Assert.Equal("yes", await ClanAsync(leader, 13, ("clanID", "0"), ("settings", $"{member.Id}-0,"), ("userID", leader.IdText)));
        Assert.Equal($"{member.Id}-3,", await MembersTextAsync(member));
        Assert.Equal("-1", (await Server.Client.RefreshAsync(leader)).Record[12]);

        // With nobody left the posted list is empty, and the clan can no longer be found by name.
        Assert.Equal("yes", await ClanAsync(member, 13, ("clanID", "0"), ("settings", ""), ("userID", member.IdText)));
        Assert.Equal("Clan not found", await ClanAsync(member, 9, ("clanID", name)));
    }

    [Fact]
    public async Task CommandersAndLeadersEditTheSettingsAndDescription()
    {
        var leader = await Server.NewPlayerAsync("l");
        var member = await Server.NewPlayerAsync("m");
        var (name, id) = await CreateAsync(leader);
        Assert.Equal("done", await ClanAsync(member, 10, ("clanID", id.ToString()), ("userID", member.IdText), ("settings", "0")));

        Assert.Equal("13", await ClanAsync(member, 16, ("clanID", "0"), ("settings", "0,0,"), ("desc", "Taken over.")));
        // A bar separates the fields of a reply, so a description containing one is turned down
        // with 10 even from the leader.
        Assert.Equal("10", await ClanAsync(leader, 16, ("clanID", "0"), ("settings", "0,0,"), ("desc", "Bad|description")));
        Assert.Equal("done", await ClanAsync(leader, 16, ("clanID", "0"), ("settings", "0,0,"), ("desc", "Closed now; ask first.")));

        var found = (await ClanAsync(leader, 9, ("clanID", name))).Split('|');
        // The search reply has the description at index 6 and the settings at index 7.
        Assert.Equal(("Closed now; ask first.", "0,0,"), (found[6], found[7]));
    }

    [Fact]
    public async Task AClanTakesTwentyMembersAndNoMore()
    {
        var leader = await Server.NewPlayerAsync("l");
        var (_, id) = await CreateAsync(leader);
        // With the leader, twenty joiners make 21 players for 20 places, so exactly one has to
        // miss out.
        var joiners = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Server.NewPlayerAsync("j")));

        // The joins run at the same time, so the limit must hold under competing requests. Which
        // joiner is refused is not fixed, and the replies are counted instead of compared in
        // order.
        var replies = await Task.WhenAll(joiners.Select(j => ClanAsync(j, 10, ("clanID", id.ToString()), ("userID", j.IdText), ("settings", "0"))));

        Assert.Equal(19, replies.Count(r => r == "done"));
        Assert.Equal(1, replies.Count(r => r == "Clan is full"));
        // The list ends in a comma, so without dropping empty entries the split would count 21.
        Assert.Equal(20, (await MembersTextAsync(leader)).Split(',', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// Attributes accept constants alone, so IN_CLAN, NEW, TAKEN, OWN and OTHER are markers that
    /// the test swaps for real players, names and ids. Each row breaks a single rule, which ties
    /// its reply to that rule.
    /// </summary>
    [Theory]
    [InlineData("IN_CLAN", "Valid Name", "Fine text.", "1,1,", "OWN", "Already in a clan")]
    [InlineData("NEW", "TAKEN", "Fine text.", "1,1,", "OWN", "Clan name taken")]
    [InlineData("NEW", "Bad-Name", "Fine text.", "1,1,", "OWN", "10")]
    [InlineData("NEW", "Valid Name", "Bad | text", "1,1,", "OWN", "10")]
    [InlineData("NEW", "Valid Name", "Fine text.", "2,1,", "OWN", "10")]
    [InlineData("NEW", "Valid Name", "Fine text.", "1,1,", "OTHER", "8")]
    public async Task CreatingAClanIsRefusedForMembersTakenNamesBadTextAndAnothersId(string creator, string name, string description, string settings, string userId, string expected)
    {
        var leader = await Server.NewPlayerAsync("l");
        var (taken, _) = await CreateAsync(leader);
        var founder = creator == "IN_CLAN" ? leader : await Server.NewPlayerAsync("f");

        // TAKEN becomes the existing name in lower case, so names that differ in case alone count
        // as taken. Other names get four unique characters, so that they cannot be refused as
        // taken instead.
        var reply = await ClanAsync(founder, 3, ("clanID", name == "TAKEN" ? taken.ToLowerInvariant() : name + Names.Unique("")[..4]),
            ("desc", description), ("userID", userId == "OWN" ? founder.IdText : leader.IdText), ("settings", settings));

        Assert.Equal(expected, reply);
    }

    [Fact]
    public async Task ClanRequestsWithoutASessionAnswer8()
    {
        var player = await Server.NewPlayerAsync();

        // Index 15 of the copied record, where the token belongs, is left empty. Even listing the
        // clans, which needs no membership, then answers 8.
        Assert.Equal("8", await ClanAsync(player with { Record = [.. player.Record[..15], ""] }, 0));
    }
}

/// <summary>
/// The store is created for this class alone, so its clans are not shared with the ban tests
/// through the fixture.
/// </summary>
public sealed class ClanTestsOnSqlite(SqliteStore store) : ClanTests(store), IClassFixture<SqliteStore>;

public sealed class ClanTestsOnPostgres(PostgresStore store) : ClanTests(store), IClassFixture<PostgresStore>;
