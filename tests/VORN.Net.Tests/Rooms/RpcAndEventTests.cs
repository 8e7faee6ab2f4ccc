/*
 * Checks who receives RPCs and raised events, and what a late joiner is replayed, using real
 * clients against the server that NetHarness starts. Each test seats players in room "r", where
 * the creator Ann is master, sends from one of them, waits for the expected deliveries and then
 * reads the Seen lists. Where a stray delivery would be the failure, Settle runs between the wait
 * and the exact check. The buffering tests also have senders leave, to see whether their kept
 * calls go with them.
 */
using System.Numerics;
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;

namespace VORN.Net.Tests.Rooms;

public class RpcAndEventTests
{
    private const int SceneView = 5;

    [Theory]
    [InlineData(RpcTarget.All, new[] { "Ann", "Bob", "Cid" })]
    [InlineData(RpcTarget.Others, new[] { "Ann", "Cid" })]
    [InlineData(RpcTarget.MasterClient, new[] { "Ann" })]
    [InlineData(RpcTarget.AllBuffered, new[] { "Ann", "Bob", "Cid" })]
    [InlineData(RpcTarget.OthersBuffered, new[] { "Ann", "Cid" })]
    public void AnRpcReachesExactlyItsTargetsWithItsSenderAndArguments(RpcTarget target, string[] receivers)
    {
        using var net = new NetHarness();
        var clients = new[] { net.Creator("Ann", "r"), net.Joiner("Bob", "r"), net.Joiner("Cid", "r") };
        var bob = clients[1];
        double before = bob.Client.ServerTime;

        Assert.True(bob.Client.Rpc(SceneView, "FireSync", target, 2, new Vector3(1, 2, 3)));
        // The wait ends as soon as enough clients hold a call, which an extra receiver could still
        // follow, so Settle comes before the exact comparison.
        net.WaitFor(() => clients.Count(c => c.Seen.Rpcs.Count > 0) == receivers.Length, "delivery");
        net.Settle();

        // The names come out in the order of the clients array, so each receivers list in the test
        // data must keep the order Ann, Bob, Cid.
        Assert.Equal(receivers, clients.Where(c => c.Seen.Rpcs.Count > 0).Select(c => c.Me.NickName));
        foreach (var call in clients.SelectMany(c => c.Seen.Rpcs))
        {
            Assert.Equal(("FireSync", SceneView, bob.Me.ActorNumber), (call.Method, call.ViewId, call.SenderActor));
            Assert.Equal(new object?[] { 2, new Vector3(1, 2, 3) }, call.Arguments);
            Assert.Equal("Bob", call.Sender!.NickName);
            // The stamp must lie between Bob's clock before the call and his clock now, with 0.01
            // of slack at both ends.
            Assert.InRange(call.ServerTime, before - 0.01, bob.Client.ServerTime + 0.01);
        }
    }

    [Fact]
    public void AnRpcToOnePlayerReachesOnlyThatPlayer()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");
        var cid = net.Joiner("Cid", "r");
        ann.Client.RpcToPlayer(SceneView, "RpcSync", ann.Room.GetPlayer(cid.Me.ActorNumber)!, 100);
        net.WaitFor(() => cid.Seen.Rpcs.Count == 1, "delivery");
        net.Settle();
        Assert.Empty(bob.Seen.Rpcs);
        Assert.Empty(ann.Seen.Rpcs);
    }

    [Fact]
    public void BufferedCallsReplayToALateJoinerInOrderAndGoWhenTheirSenderLeaves()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");
        ann.Client.Rpc(SceneView, "First", RpcTarget.AllBuffered, 1);
        bob.Client.Rpc(SceneView, "Second", RpcTarget.OthersBuffered, 2);
        ann.Client.Rpc(SceneView, "NotKept", RpcTarget.All, 3);
        ann.Client.Rpc(SceneView, "Third", RpcTarget.AllBuffered, 4);
        // Bob gets First, NotKept and Third, because his own OthersBuffered call skips him, which
        // makes 3. Ann gets her own three and Second, which makes 4.
        net.WaitFor(() => bob.Seen.Rpcs.Count == 3 && ann.Seen.Rpcs.Count == 4, "live delivery");

        var late = net.Joiner("Cid", "r");
        net.WaitFor(() => late.Seen.Rpcs.Count == 3, "replay");
        // The two senders race, so the order is the server's; a late joiner must see the order the others saw.
        var seenLive = ann.Seen.Rpcs.Select(c => c.Method).Where(m => m != "NotKept");
        Assert.Equal(seenLive, late.Seen.Rpcs.Select(c => c.Method));
        Assert.True(late.Seen.Rpcs[0].ServerTime <= late.Seen.Rpcs[2].ServerTime);

        bob.Client.LeaveRoom();
        // Ann and Cid remain. Dan must join only after Bob's departure is seen, or Second could
        // still be replayed to him.
        net.WaitFor(() => ann.Room.PlayerCount == 2, "bob left");
        var later = net.Joiner("Dan", "r");
        // A fixed settling time instead of a wait for two calls, so that a wrongly kept Second
        // would have time to arrive.
        net.Settle();
        Assert.Equal(["First", "Third"], later.Seen.Rpcs.Select(c => c.Method));
    }

    [Fact]
    public void WithoutCleanUpALeaversBufferedCallsStay()
    {
        using var net = new NetHarness();
        // Ann stays in the room throughout, so it is still there for Cid to join after Bob has
        // left.
        net.Creator("Ann", "r", new RoomOptions { CleanupCacheOnLeave = false });
        var bob = net.Joiner("Bob", "r");
        bob.Client.Rpc(SceneView, "Kept", RpcTarget.AllBuffered);
        net.WaitFor(() => bob.Seen.Rpcs.Count == 1, "delivery");
        bob.Client.LeaveRoom();
        net.WaitFor(() => !bob.Client.InRoom, "left");
        var late = net.Joiner("Cid", "r");
        net.WaitFor(() => late.Seen.Rpcs.Count == 1, "replay");
    }

    [Theory]
    [InlineData(EventReceivers.Others, new[] { "Ann", "Cid" })]
    [InlineData(EventReceivers.All, new[] { "Ann", "Bob", "Cid" })]
    [InlineData(EventReceivers.MasterClient, new[] { "Ann" })]
    [InlineData(EventReceivers.Actors, new[] { "Cid" })]
    public void ARaisedEventReachesItsReceiversWithCodePayloadAndSender(EventReceivers receivers, string[] expected)
    {
        using var net = new NetHarness();
        var clients = new[] { net.Creator("Ann", "r"), net.Joiner("Bob", "r"), net.Joiner("Cid", "r") };
        var payload = new Dictionary<string, object?> { ["WaitingState"] = 1, ["playerID"] = 2 };
        // The target list naming Cid goes along in every case, but only Actors is expected to obey
        // it: with Others, Ann still receives the event.
        clients[1].Client.RaiseEvent(102, payload, receivers, targetActors: [clients[2].Me.ActorNumber]);
        net.WaitFor(() => clients.Count(c => c.Seen.Events.Count > 0) == expected.Length, "delivery");
        net.Settle();
        Assert.Equal(expected, clients.Where(c => c.Seen.Events.Count > 0).Select(c => c.Me.NickName));
        // Single also fails the test if the first receiver got the event twice.
        var received = clients.First(c => c.Seen.Events.Count > 0).Seen.Events.Single();
        Assert.Equal((byte)102, received.Code);
        Assert.Equal(payload, received.Payload);
        Assert.Equal(clients[1].Me.ActorNumber, received.SenderActor);
    }

    [Fact]
    public void CachedEventsReachLateJoinersAndAreClearedWithTheirSender()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");
        ann.Client.RaiseEvent(106, "kill feed line", EventReceivers.All, cacheForLateJoiners: true);
        net.WaitFor(() => bob.Seen.Events.Count == 1, "first event");
        bob.Client.RaiseEvent(107, 1, EventReceivers.Others, cacheForLateJoiners: true);
        bob.Client.RaiseEvent(108, 2, EventReceivers.Others);
        // Ann receives her own 106, sent to All, and Bob's 107 and 108, so three events mean that
        // both of Bob's have gone through before Cid joins.
        net.WaitFor(() => ann.Seen.Events.Count == 3, "delivery");

        var late = net.Joiner("Cid", "r");
        net.WaitFor(() => late.Seen.Events.Count == 2, "replay");
        // 108 was raised without caching, so it is absent although Ann saw it live.
        Assert.Equal([106, 107], late.Seen.Events.Select(e => (int)e.Code));

        bob.Client.LeaveRoom();
        net.WaitFor(() => ann.Room.PlayerCount == 2, "bob left");
        var later = net.Joiner("Dan", "r");
        net.Settle();
        Assert.Equal([106], later.Seen.Events.Select(e => (int)e.Code));
    }

    [Fact]
    public void TheServerStampsTheSenderSoItCannotBeForged()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");
        // Ann's nickname travels as an ordinary argument, as if the call came from her; the
        // recorded sender must still be Bob's actor number.
        bob.Client.Rpc(SceneView, "SyncDamage", RpcTarget.Others, 100, ann.Me.NickName);
        net.WaitFor(() => ann.Seen.Rpcs.Count == 1, "delivery");
        Assert.Equal(bob.Me.ActorNumber, ann.Seen.Rpcs[0].SenderActor);
    }
}
