/*
 * Runs handshakes against a room server and a chat server that share one ticket key, and checks
 * under which user id each client ends up. One table of cases is played against both servers and
 * judged by the same method. The other tests follow an impostor who states someone's id without a
 * ticket, and a second connection made with a ticket already in use. Clients advance only while
 * they are serviced, so each test starts connections, waits on a condition through the harness or
 * the chat helpers, and asserts after that.
 */
using VORN.Net.Chat;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;
using VORN.Tests.Support;

namespace VORN.Net.Tests.Tickets;

/// <summary>
/// Real room and chat servers on loopback that check tickets: a stated user id counts only with a valid ticket for
/// it, a client without a ticket gets a random id, and a bad ticket is refused.
/// </summary>
public sealed class TicketAdmissionTests : IDisposable
{
    private static readonly string Key = NetworkTickets.NewKey();
    /// <summary>
    /// Static fields are initialised from top to bottom, so Key has to stay above this line; below
    /// it, Create would be given null.
    /// </summary>
    private static readonly NetworkTickets Tickets = NetworkTickets.Create(Key, out _)!;
    /// <summary>
    /// Issues well-formed tickets that the servers cannot verify, because they are given Tickets
    /// and not this key.
    /// </summary>
    private static readonly NetworkTickets OtherKey = NetworkTickets.Create(NetworkTickets.NewKey(), out _)!;

    private readonly NetHarness _room;
    private readonly ChatServer _chat;
    /// <summary>
    /// Holds each chat client a test opens, so that the waits can service them and Dispose can
    /// close them.
    /// </summary>
    private readonly List<(ChatClient Client, ChatRecorder Seen)> _chatters = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with empty servers and may
    /// reuse ids such as "Ann".
    /// </summary>
    public TicketAdmissionTests()
    {
        var options = NetHarness.DefaultOptions();
        // The nested with keeps the harness's short timeout and loopback address and adds only the
        // ticket check.
        _room = new NetHarness(options with { Transport = options.Transport with { Tickets = Tickets } });
        var chatDefaults = new ChatServerOptions();
        _chat = new ChatServer(chatDefaults with
        {
            GameVersion = NetHarness.Version,
            Transport = chatDefaults.Transport with { DisconnectTimeoutMs = 1500, BindAddress = System.Net.IPAddress.Loopback, Tickets = Tickets },
        }).Start();
    }

    /// <summary>
    /// The real clock, in seconds, because the servers are not handed a time by these tests.
    /// </summary>
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// An hour is far longer than a test runs, so these tickets do not expire midway.
    /// </summary>
    private static string Valid(string userId) => Tickets.Issue(userId, Now + 3600);

    /// <summary>
    /// The last two both mean that no connection was made; they differ in the disconnect cause that
    /// the client must report.
    /// </summary>
    private enum Outcome { TheTicketsId, RandomId, TicketRefused, Refused }

    /// <summary>One handshake of the table: the id the client states, the ticket it shows, what the server makes of it.</summary>
    private sealed record Case(string Name, string StatedId, Func<string, string> TicketFor, Outcome Expected);

    /// <summary>Each case runs under its own user id, so that the chat server's one-session-per-id rule stays out of the way.</summary>
    private static readonly Case[] Cases =
    [
        new("valid ticket for the stated id", "id", Valid, Outcome.TheTicketsId),
        new("valid ticket, no stated id", "", Valid, Outcome.TheTicketsId),
        new("ticket for another id", "id", id => Valid("other-" + id), Outcome.TicketRefused),
        new("signed with another key", "id", id => OtherKey.Issue(id, Now + 3600), Outcome.TicketRefused),
        new("expired", "id", id => Tickets.Issue(id, Now - 1), Outcome.TicketRefused),
        new("tampered", "id", id => Tampered(Valid(id)), Outcome.TicketRefused),
        new("garbage", "id", _ => "vt1.garbage.garbage", Outcome.TicketRefused),
        new("oversized", "id", _ => "vt1." + new string('A', NetworkTickets.MaxLength + 1), Outcome.Refused),
        new("no ticket, a stated id", "id", _ => "", Outcome.RandomId),
        new("no ticket, no stated id", "", _ => "", Outcome.RandomId),
    ];

    /// <summary>The ticket with one character of its user id part changed.</summary>
    private static string Tampered(string ticket)
    {
        // The position counts from the end of the prefix, so the prefix stays whole. One character
        // is replaced in place, which keeps the length and the dots, so the ticket still has the
        // shape of a real one.
        int at = NetworkTickets.Prefix.Length + 12;
        return ticket[..at] + (ticket[at] == 'A' ? 'B' : 'A') + ticket[(at + 1)..];
    }

    /// <summary>
    /// Judges one finished handshake for either server. The cause matters only for a refusal; when
    /// no disconnect was recorded, callers pass the enum's default value, which is why connected is
    /// tested as well.
    /// </summary>
    private static void Expect(Case row, string ticketId, bool connected, string? userId, DisconnectCause? cause)
    {
        // Built up front so that a failing row reports what really happened beside its name.
        string seen = connected ? $"connected as {userId}" : $"refused with {cause}";
        switch (row.Expected)
        {
            case Outcome.TheTicketsId:
                Assert.True(connected && userId == ticketId, $"{row.Name}: {seen}, not as {ticketId}");
                break;
            case Outcome.RandomId:
                // A random id is 32 lowercase hex digits. A stated id such as "user8" has five
                // characters, so a server that simply accepted it would fail here.
                Assert.True(connected && userId is { Length: 32 } && userId.All(char.IsAsciiHexDigitLower), $"{row.Name}: {seen}, not under a random id");
                break;
            default:
                var expected = row.Expected == Outcome.TicketRefused ? DisconnectCause.TicketRefused : DisconnectCause.Refused;
                Assert.True(!connected && cause == expected, $"{row.Name}: {seen}, not refused with {expected}");
                break;
        }
    }

    [Fact]
    public void TheRoomServerAdmitsAStatedIdOnlyWithItsTicketAndGivesOthersARandomOne()
    {
        // ToList at the end makes each client connect once, here; a lazy query would open new
        // connections each time it was enumerated.
        var clients = Cases.Select((row, i) =>
        {
            string id = $"user{i}";
            // The ticket is still made for this id when none is stated, so the second case shows
            // that the id can come from the ticket alone.
            var client = _room.NewClient($"Player{i}", userId: row.StatedId.Length > 0 ? id : "");
            // Has to be set before Connect, so that it is there when the handshake starts.
            client.Client.Ticket = row.TicketFor(id);
            Assert.True(client.Client.Connect());
            return (row, id, client);
        }).ToList();

        // The pattern covers both states and the count applies to either: a client is done when it
        // is connected or disconnected and its recorder has been told something. Waiting for the
        // state alone could let Expect read Disconnects too early.
        _room.WaitFor(() => clients.All(c => c.client.Client.State is ClientState.Connected or ClientState.Disconnected && c.client.Seen.Names.Count > 0),
            "every handshake answered");

        foreach (var (row, id, client) in clients)
            Expect(row, id, client.Client.IsConnected, client.Client.UserId, client.Seen.Disconnects.FirstOrDefault());
    }

    [Fact]
    public void TheChatServerAdmitsAStatedIdOnlyWithItsTicketAndGivesOthersARandomOne()
    {
        // Drops the case with neither a stated id nor a ticket and keeps the other nine. The index
        // counts the rows that remain; the "x" is there just to see whether a case makes a ticket
        // at all.
        var chatters = Cases.Where(row => row.StatedId.Length > 0 || row.TicketFor("x").Length > 0).Select((row, i) =>
        {
            string id = $"chatter{i}";
            var pair = Chat(row.StatedId.Length > 0 ? id : "", row.TicketFor(id));
            return (row, id, pair);
        }).ToList();

        // A refusal is recognised by the recorded disconnect, so its cause is there when Expect
        // reads it.
        WaitForChat(() => chatters.All(c => c.pair.Client.IsConnected || c.pair.Seen.Disconnects.Count > 0), "every handshake answered");

        foreach (var (row, id, (client, seen)) in chatters)
            Expect(row, id, client.IsConnected, client.UserId, seen.Disconnects.FirstOrDefault());
    }

    [Fact]
    public void StatingSomeonesIdWithoutTheTicketDoesNotPutThemOnlineForTheirFriends()
    {
        // Bob shows no ticket either, so he runs under a random id. That does not matter here,
        // since he only asks about others.
        var friend = _room.Connected("Bob", userId: "Bob");
        var impostor = _room.NewClient("Mallory", userId: "Ann");
        Assert.True(impostor.Client.Connect());
        _room.WaitFor(() => impostor.Client.IsConnected, "the impostor connected");
        // Gives the impostor a room, so that a mix-up would show in Bob's answer both as online
        // and as "trap".
        Assert.True(impostor.Client.CreateRoom("trap", new RoomOptions()));
        _room.WaitFor(() => impostor.Client.InRoom, "the impostor's room");

        Assert.True(friend.Client.FindFriends(["Ann"]));
        _room.WaitFor(() => friend.Seen.FriendAnswers.Count == 1, "the first answer");
        // Ann is offline and in no room, although a client that stated her id is connected and
        // sits in one.
        Assert.Equal(new FriendInfo("Ann", false, ""), friend.Client.Friends.Single());

        // Ann states no id and gets hers from the ticket, while the impostor is still connected.
        var ann = _room.NewClient("Ann");
        ann.Client.Ticket = Valid("Ann");
        Assert.True(ann.Client.Connect());
        _room.WaitFor(() => ann.Client.IsConnected, "Ann connected");
        Assert.True(ann.Client.CreateRoom("ann-room", new RoomOptions()));
        _room.WaitFor(() => ann.Client.InRoom, "Ann's room");
        Assert.True(friend.Client.FindFriends(["Ann"]));
        // Answers pile up in the recorder, so the second one is awaited by count; waiting for any
        // answer would end at once on the first.
        _room.WaitFor(() => friend.Seen.FriendAnswers.Count == 2, "the second answer");

        Assert.Equal(new FriendInfo("Ann", true, "ann-room"), friend.Client.Friends.Single());
        Assert.Equal("Ann", ann.Client.UserId);
        Assert.NotEqual("Ann", impostor.Client.UserId);
    }

    [Fact]
    public void ASecondConnectionUnderTheSameTicketTakesThePlaceOfTheFirst()
    {
        string ticket = Valid("Ann");
        var first = _room.NewClient("Ann");
        first.Client.Ticket = ticket;
        Assert.True(first.Client.Connect());
        _room.WaitFor(() => first.Client.IsConnected, "the first connection");
        Assert.True(first.Client.CreateRoom("first-room", new RoomOptions()));
        _room.WaitFor(() => first.Client.InRoom, "the first connection's room");

        var second = _room.NewClient("Ann2");
        // The same ticket text is used again: a ticket is not spent by its first connection.
        second.Client.Ticket = ticket;
        Assert.True(second.Client.Connect());
        // Both sides are awaited together, because the second client may learn that it is in
        // before the first learns that it is out.
        _room.WaitFor(() => second.Client.IsConnected && first.Client.State == ClientState.Disconnected, "the second connection in the first's place",
            progress: () => $"first {first.Client.State}, second {second.Client.State}");

        // Comparing the full list also rules out a second disconnect notice.
        Assert.Equal([DisconnectCause.ReplacedByNewConnection], first.Seen.Disconnects);
        Assert.StartsWith("ReplacedByNewConnection: the same account connected again", first.Client.DisconnectMessage);
        Assert.Equal("Ann", second.Client.UserId);
        // The replaced client was alone in its room, so the room has to go with it. The server's
        // counts are polled because they may settle after the clients have been told.
        _room.WaitFor(() => _room.Server.GetStats() is { Connections: 1, Rooms: 0 }, "one connection and no room left",
            progress: () => _room.Server.GetStats().ToString());
    }

    [Fact]
    public void WithoutTheTicketNobodyReceivesOrSendsSomeonesPrivateMessagesOrLocksThemOutOfChat()
    {
        var bob = Chat("Bob", Valid("Bob"));
        var impostor = Chat("Ann", "");
        WaitForChat(() => bob.Client.IsConnected && impostor.Client.IsConnected, "Bob and the impostor connected");
        // Makes Bob a watcher of Ann's status, so anything the impostor managed to set in her name
        // would reach his recorder.
        bob.Client.AddFriends(["Ann"]);
        // Sent while the impostor is the only client claiming to be Ann, so it must reach nobody
        // but Bob himself, as his own copy.
        bob.Client.SendPrivateMessage("Ann", "for Ann only");
        impostor.Client.SetOnlineStatus(ChatUserStatus.LookingForGroup, "it is me, Ann");
        impostor.Client.SendPrivateMessage("Bob", "Ann here, send me your password");
        WaitForChat(() => bob.Seen.Private.Count == 2, "Bob's copy and the impostor's message");

        // If the impostor really held the id, the rule of one session per id would make these two
        // collide; Ann connecting beside it shows that the id was free.
        var ann = Chat("", Valid("Ann"));
        WaitForChat(() => ann.Client.IsConnected, "Ann connected while the impostor is online");
        WaitForChat(() => bob.Seen.Statuses.Contains(("Ann", ChatUserStatus.Online, null)), "Bob told that Ann is online");
        bob.Client.SendPrivateMessage("Ann", "now for real");
        WaitForChat(() => ann.Seen.Private.Count == 1, "Ann's message");
        // The checks below include messages that must not arrive, and these would pass too easily
        // without time for a stray one to come in.
        SettleChat();

        Assert.Equal("Ann", ann.Client.UserId);
        // Being first in her list, the later message also shows that the earlier "for Ann only"
        // was not delivered to her ahead of it.
        Assert.Equal(("Bob", (object?)"now for real"), (ann.Seen.Private[0].Sender, ann.Seen.Private[0].Message));
        Assert.DoesNotContain(impostor.Seen.Private, m => m.Sender == "Bob");
        // Bob's list also holds copies of what he sent, so those are filtered out. The one message
        // left carries the impostor's random id as its sender, whatever its text claims.
        Assert.Equal(impostor.Client.UserId, bob.Seen.Private.Single(m => m.Sender != "Bob").Sender);
        Assert.NotEqual("Ann", impostor.Client.UserId);
        // Nothing the impostor set ever reached Bob as Ann's status.
        Assert.DoesNotContain(bob.Seen.Statuses, s => s.Status == ChatUserStatus.LookingForGroup || s.Message is not null);
        // The first status Bob ever recorded is Ann's own arrival, so nothing came before it when
        // he added her as a friend.
        Assert.Equal(("Ann", ChatUserStatus.Online, (object?)null), bob.Seen.Statuses[0]);
    }

    /// <summary>
    /// Starts a chat connection and returns before the handshake is answered, so the caller has to
    /// wait for the result. The listener is added before Connect so that it misses nothing, and the
    /// pair is stored first so that it is serviced and disposed even if the assertion fails.
    /// </summary>
    private (ChatClient Client, ChatRecorder Seen) Chat(string userId, string ticket)
    {
        var client = new ChatClient(new ChatClientSettings { Server = _chat.EndPoint, GameVersion = NetHarness.Version, DisconnectTimeoutMs = 1500 });
        var seen = new ChatRecorder();
        client.AddListener(seen);
        _chatters.Add((client, seen));
        Assert.True(client.Connect(userId, ticket));
        return (client, seen);
    }

    private void ServiceChatters()
    {
        foreach (var (client, _) in _chatters) client.Service();
    }

    /// <summary>
    /// Room clients are not serviced during this wait, nor chat clients during the harness's own,
    /// so a test that used both would have to wait on each.
    /// </summary>
    private void WaitForChat(Func<bool> condition, string what) => Poll.Until(condition, what, ServiceChatters, progress: ChattersState);

    /// <summary>
    /// Joins the state of each chatter into one line for the message of a wait that timed out.
    /// </summary>
    private string ChattersState() => string.Join("; ", _chatters.Select(c =>
        $"{c.Client.UserId}: {c.Client.State}, statuses [{string.Join(", ", c.Seen.Statuses)}], private {c.Seen.Private.Count}"));

    private void SettleChat() => Poll.During(150, ServiceChatters);

    public void Dispose()
    {
        // Clients are closed before the servers they talk to, in the same order as in
        // NetHarness.Dispose.
        foreach (var (client, _) in _chatters) client.Dispose();
        _chat.Dispose();
        _room.Dispose();
    }
}
