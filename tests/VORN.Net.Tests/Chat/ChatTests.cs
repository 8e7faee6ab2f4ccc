/*
 * Runs a real chat server and several clients in one process and checks what each client's
 * recorder hears. Clients only make progress when Service is called, so every wait goes through a
 * helper that polls a condition and services all connected clients meanwhile. A test typically
 * brings users online, acts through one client, waits for counts in the recorders and then
 * compares their contents. Where something must not arrive, it waits for a delivery that must,
 * lets things settle and checks that the other count has not moved.
 */
using VORN.Net.Chat;
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;
using VORN.Net.Transport;
using VORN.Tests.Support;

namespace VORN.Net.Tests.Chat;

public sealed class ChatTests : IDisposable
{
    /// <summary>
    /// The server is new for each test, since xUnit makes an instance of the class per case. The
    /// short history of 3 lets a test overflow it with four messages.
    /// </summary>
    private readonly ChatServer _server = new ChatServer(new ChatServerOptions { GameVersion = "7", HistoryLength = 3 }).Start();
    /// <summary>
    /// Clients made through Connect are listed here, which is what gets them serviced during waits
    /// and disposed at the end.
    /// </summary>
    private readonly List<(ChatClient Client, ChatRecorder Seen)> _clients = [];

    /// <summary>
    /// Returns as soon as the attempt has begun; true does not mean accepted. Use it alone where a
    /// refusal is expected, as Online would wait for a connection that never comes.
    /// </summary>
    private (ChatClient Client, ChatRecorder Seen) Connect(string userId, string version = "7")
    {
        var client = new ChatClient(new ChatClientSettings { Server = _server.EndPoint, GameVersion = version, DisconnectTimeoutMs = 1500 });
        var listener = new ChatRecorder();
        client.AddListener(listener);
        _clients.Add((client, listener));
        Assert.True(client.Connect(userId));
        return (client, listener);
    }

    private (ChatClient Client, ChatRecorder Seen) Online(string userId)
    {
        var pair = Connect(userId);
        WaitFor(() => pair.Client.IsConnected, $"{userId} connected");
        return pair;
    }

    private void ServiceAll()
    {
        foreach (var (client, _) in _clients) client.Service();
    }

    private void WaitFor(Func<bool> condition, string what) => Poll.Until(condition, what, ServiceAll);

    /// <summary>
    /// Keeps servicing for a fixed time, so that a message sent by mistake has a chance to arrive
    /// before its absence is asserted.
    /// </summary>
    private void Settle(int milliseconds = 150) => Poll.During(milliseconds, ServiceAll);

    [Fact]
    public void ChannelMessagesReachSubscribersAndNewcomersGetTheRecentHistory()
    {
        var ann = Online("Ann");
        var bob = Online("Bob");
        ann.Client.Subscribe(["general", "trade"]);
        bob.Client.Subscribe(["general"]);
        WaitFor(() => ann.Seen.Subscribed.Count == 2 && bob.Seen.Subscribed.Count == 1, "subscriptions");

        // The sender hears her own messages: Ann counts 4 in general and 1 in trade, Bob only the
        // 4 in general.
        for (int i = 1; i <= 4; i++) ann.Client.PublishMessage("general", $"line {i}");
        Assert.True(ann.Client.PublishMessage("trade", "selling"));
        // Refused by the return value, without waiting for the server, since Bob is not subscribed
        // to trade.
        Assert.False(bob.Client.PublishMessage("trade", "not subscribed"));
        WaitFor(() => bob.Seen.Messages.Count == 4 && ann.Seen.Messages.Count == 5, "delivery");
        Assert.All(bob.Seen.Messages, m => Assert.Equal(("general", "Ann"), (m.Channel, m.Sender)));

        var cid = Online("Cid");
        // Ten are asked for but the server keeps only three, so the oldest of the four lines is
        // gone.
        cid.Client.Subscribe(["general"], historyLength: 10);
        WaitFor(() => cid.Seen.Messages.Count == 3, "history");
        Assert.Equal(["line 2", "line 3", "line 4"], cid.Seen.Messages.Select(m => m.Message));
        Assert.True(cid.Client.TryGetChannel("general", out var channel));
        Assert.Equal("Ann: line 2\nAnn: line 3\nAnn: line 4\n", channel.ToStringMessages());

        bob.Client.Unsubscribe(["general"]);
        WaitFor(() => !bob.Client.PublicChannels.ContainsKey("general"), "unsubscribed");
        ann.Client.PublishMessage("general", "after bob left");
        // Cid's copy proves that the message went out; only then does Bob's unchanged count mean
        // anything.
        WaitFor(() => cid.Seen.Messages.Count == 4, "delivery after unsubscribe");
        Settle();
        Assert.Equal(4, bob.Seen.Messages.Count);
    }

    [Fact]
    public void APrivateMessageReachesOnlyThePartnerAndBothEndsShareTheConversation()
    {
        var ann = Online("Ann");
        var bob = Online("Bob");
        var cid = Online("Cid");
        ann.Client.SendPrivateMessage("Bob", "psst");
        WaitFor(() => bob.Seen.Private.Count == 1 && ann.Seen.Private.Count == 1, "delivery");
        Settle();
        Assert.Empty(cid.Seen.Private);
        // Each end names the conversation with its own user first, so the same message lies under
        // Bob:Ann for Bob and Ann:Bob for Ann.
        Assert.Equal(("Ann", "psst", "Bob:Ann"), bob.Seen.Private[0]);
        Assert.Equal(("Ann", "psst", "Ann:Bob"), ann.Seen.Private[0]);
        Assert.True(bob.Client.TryGetChannel("Bob:Ann", out var conversation));
        Assert.True(conversation.IsPrivate);
        Assert.True(bob.Client.ClosePrivateChannel("Bob:Ann"));
    }

    /// <summary>
    /// Zed is not online; Ann is the sender herself, and a message to oneself counts as undelivered
    /// too.
    /// </summary>
    [Theory]
    [InlineData("Zed")]
    [InlineData("Ann")]
    public void APrivateMessageToNobodyOnlineTellsTheSenderItWasNotDelivered(string target)
    {
        var ann = Online("Ann");
        var bob = Online("Bob");
        ann.Client.SendPrivateMessage(target, "anyone?");
        WaitFor(() => ann.Seen.Undelivered.Count == 1, "the undelivered notice");
        // A message that does arrive follows, to show that the notice came for the first one only.
        ann.Client.SendPrivateMessage("Bob", "you there?");
        WaitFor(() => bob.Seen.Private.Count == 1, "the message to Bob");
        Settle();
        Assert.Equal([target], ann.Seen.Undelivered);
        Assert.Empty(bob.Seen.Undelivered);
    }

    [Fact]
    public void FriendsAreToldOfStatusChangesAndOfGoingOffline()
    {
        var ann = Online("Ann");
        var bob = Online("Bob");
        var stranger = Online("Zed");
        ann.Client.AddFriends(["Bob"]);
        WaitFor(() => ann.Seen.Statuses.Count == 1, "current status on adding");
        // Adding a friend brings the current status at once, with a null message as none was set.
        // The casts give the expected tuple the recorder's element type.
        Assert.Equal(("Bob", ChatUserStatus.Online, (object?)null), ann.Seen.Statuses[0]);

        bob.Client.SetOnlineStatus(ChatUserStatus.LookingForGroup, "ranked?");
        WaitFor(() => ann.Seen.Statuses.Count == 2, "change with a message");
        Assert.Equal(("Bob", ChatUserStatus.LookingForGroup, (object?)"ranked?"), ann.Seen.Statuses[1]);
        var cid = Online("Cid");
        cid.Client.AddFriends(["Bob"]);
        WaitFor(() => cid.Seen.Statuses.Count == 1, "a later friend hears the current status");
        Assert.Equal(ann.Seen.Statuses[1], cid.Seen.Statuses[0]);

        // Leaving out the message keeps the previous one, so Away still carries "ranked?".
        bob.Client.SetOnlineStatus(ChatUserStatus.Away);
        WaitFor(() => ann.Seen.Statuses.Count == 3, "change keeps the last message");
        Assert.Equal(("Bob", ChatUserStatus.Away, (object?)"ranked?"), ann.Seen.Statuses[2]);

        // Friends cannot tell invisible from gone: they are sent Offline, and the message is
        // withheld with it.
        bob.Client.SetOnlineStatus(ChatUserStatus.Invisible);
        WaitFor(() => ann.Seen.Statuses.Count == 4, "invisible shows as offline");
        Assert.Equal(ChatUserStatus.Offline, ann.Seen.Statuses[3].Status);
        Assert.Null(ann.Seen.Statuses[3].Message);

        bob.Client.SetOnlineStatus(ChatUserStatus.Online);
        WaitFor(() => ann.Seen.Statuses.Count == 5, "back online");
        bob.Client.Disconnect();
        WaitFor(() => ann.Seen.Statuses.Count == 6, "offline on leaving");
        Assert.Equal(ChatUserStatus.Offline, ann.Seen.Statuses[5].Status);
        // Zed was online throughout but added nobody, so no status reached him.
        Assert.Empty(stranger.Seen.Statuses);
        Assert.Equal([DisconnectCause.ClientRequest], bob.Seen.Disconnects);
    }

    [Fact]
    public void ARemovedFriendIsNoLongerFollowedWhileOtherFriendsStillAre()
    {
        var ann = Online("Ann");
        var cid = Online("Cid");
        var bob = Online("Bob");
        ann.Client.AddFriends(["Bob"]);
        cid.Client.AddFriends(["Bob"]);
        WaitFor(() => ann.Seen.Statuses.Count == 1 && cid.Seen.Statuses.Count == 1, "current status on adding");

        Assert.True(ann.Client.RemoveFriends(["Bob"]));
        // Gives the removal time to reach the server. Ann and Bob have separate connections, so
        // without the pause Bob's change could be handled first.
        Settle();
        bob.Client.SetOnlineStatus(ChatUserStatus.Playing);
        // Cid follows Bob as well and shows that each change was really sent out, while Ann keeps
        // only the status from when she added him.
        WaitFor(() => cid.Seen.Statuses.Count == 2, "the remaining friend hears the change");
        bob.Client.Disconnect();
        WaitFor(() => cid.Seen.Statuses.Count == 3, "the remaining friend hears the leave");
        Settle();
        Assert.Single(ann.Seen.Statuses);
    }

    [Theory]
    [InlineData("6", DisconnectCause.VersionMismatch, "VersionMismatch: this game is version 6, the server expects version 7")]
    [InlineData("7", DisconnectCause.Refused, "Refused")]
    public void AWrongVersionOrAUserIdAlreadyOnlineIsRefused(string version, DisconnectCause expected, string message)
    {
        Online("Ann");
        // Each case has one reason to fail: the right version comes with the taken name Ann, the
        // wrong version with the free name Bob.
        var second = Connect(version == "7" ? "Ann" : "Bob", version);
        WaitFor(() => second.Client.State == ChatState.Disconnected, "refusal");
        Assert.Equal([expected], second.Seen.Disconnects);
        Assert.Equal(message, second.Client.DisconnectMessage);
    }

    [Theory]
    [InlineData("publish a message over 1024 bytes")]
    [InlineData("publish a value that cannot travel")]
    [InlineData("send a private message over 1024 bytes")]
    [InlineData("subscribe to more channels than a message holds")]
    [InlineData("set a status message over 1024 bytes")]
    [InlineData("add more friends than a message holds")]
    public void InputTheWireCannotCarryIsRefusedAsFalseAndTheClientCarriesOn(string attempt)
    {
        var ann = Online("Ann");
        var bob = Online("Bob");
        ann.Client.Subscribe(["general"]);
        bob.Client.Subscribe(["general"]);
        WaitFor(() => ann.Seen.Subscribed.Count == 1 && bob.Seen.Subscribed.Count == 1, "subscriptions");
        // One byte over the 1024 limit, as each x takes a single byte.
        string tooLong = new('x', 1025);
        string[] tooMany = Enumerable.Range(0, 65).Select(i => $"c{i}").ToArray();

        // The last arm takes any text not listed above, so a new case needs an arm of its own or
        // it would test AddFriends.
        bool sent = attempt switch
        {
            "publish a message over 1024 bytes" => ann.Client.PublishMessage("general", tooLong),
            "publish a value that cannot travel" => ann.Client.PublishMessage("general", DateTime.UtcNow),
            "send a private message over 1024 bytes" => ann.Client.SendPrivateMessage("Bob", tooLong),
            "subscribe to more channels than a message holds" => ann.Client.Subscribe(tooMany),
            "set a status message over 1024 bytes" => ann.Client.SetOnlineStatus(ChatUserStatus.Away, tooLong),
            _ => ann.Client.AddFriends(tooMany),
        };

        Assert.False(sent);
        // The refusal must leave the connection usable. As this is the first message Bob receives,
        // the refused publish cannot have gone out either.
        Assert.True(ann.Client.PublishMessage("general", "still here"));
        WaitFor(() => bob.Seen.Messages.Count == 1, "the next message delivered");
        Assert.Equal("still here", bob.Seen.Messages[0].Message);
        Assert.True(ann.Client.IsConnected);
    }

    [Fact]
    public void ASubscriptionOverTheRateLimitIsAnsweredAsNotGrantedAndGrantedWhenAskedAgain()
    {
        var ann = Online("Ann");
        // Uses up the server's allowance in one burst. Every call still returns true, as the
        // client accepts it; the alternating value makes each status differ from the last.
        for (int i = 0; i < 200; i++) Assert.True(ann.Client.SetOnlineStatus(ChatUserStatus.Online + i % 2));
        // True says only that the request was sent; the server's refusal arrives later through the
        // listener.
        Assert.True(ann.Client.Subscribe(["general"]));
        WaitFor(() => ann.Seen.NotSubscribed.Count == 1, "the refused subscription answered");
        Assert.False(ann.Client.PublicChannels.ContainsKey("general"));

        // Asked again on each refusal, as the lobby chat may: granted once the limit has refilled.
        int asked = 1;
        // The condition also acts: it asks again, but only once every earlier request has been
        // refused. With asked at 1 and one refusal it sends a second and waits for that answer, so
        // the retries do not themselves keep the limit exhausted.
        WaitFor(() =>
        {
            if (ann.Seen.Subscribed.Count > 0) return true;
            if (ann.Seen.NotSubscribed.Count == asked && ann.Client.Subscribe(["general"])) asked++;
            return false;
        }, "granted once the client is paced");
        Assert.True(ann.Client.PublicChannels.ContainsKey("general"));
    }

    [Fact]
    public void AClientThatShutsDownGoesOfflineForItsFriendsAtOnceRatherThanAfterTheTimeout()
    {
        // A timeout far beyond the wait: only the goodbye can make the change seen in time.
        using var server = new ChatServer(new ChatServerOptions { Transport = new TransportOptions { DisconnectTimeoutMs = 120_000 } }).Start();
        // These clients belong to a server of their own and are not in the shared list, so the
        // test has to service and dispose them itself.
        var ann = new ChatClient(new ChatClientSettings { Server = server.EndPoint });
        var bob = new ChatClient(new ChatClientSettings { Server = server.EndPoint });
        var annSeen = new ChatRecorder();
        ann.AddListener(annSeen);
        try
        {
            Assert.True(ann.Connect("Ann") && bob.Connect("Bob"));
            // Keeps servicing Bob even after he is disposed below, so Service has to tolerate a
            // disposed client.
            void Until(Func<bool> condition, string what) => Poll.Until(condition, what, () =>
            {
                ann.Service();
                bob.Service();
            });
            Until(() => ann.IsConnected && bob.IsConnected, "both connected");
            ann.AddFriends(["Bob"]);
            Until(() => annSeen.Statuses.Count == 1, "Bob's status");

            // True means the shutdown finished within the five seconds; Bob's goodbye is what the
            // server acts on.
            Assert.True(bob.Shutdown(TimeSpan.FromSeconds(5)));
            bob.Dispose();
            Until(() => annSeen.Statuses.Count == 2, "Bob gone offline");
            Assert.Equal(ChatUserStatus.Offline, annSeen.Statuses[1].Status);
        }
        finally
        {
            // Also reached when an assertion fails. Bob may already be disposed by then, so a
            // second Dispose must do no harm; the server is released after both.
            ann.Dispose();
            bob.Dispose();
        }
    }

    public void Dispose()
    {
        // Clients go first, while the server they are connected to still runs.
        foreach (var (client, _) in _clients) client.Dispose();
        _server.Dispose();
    }
}
