/*
 * Checks the life of networked objects: how they are created, replayed to late joiners, streamed,
 * handed over, destroyed and limited. Clients act through their normal calls, and their recorders
 * show what reached them. Some tests also write a request by hand and send it through RawSender,
 * which bypasses the client's own checks and puts the server's to the test. Where the order of
 * messages from different clients matters, a test waits for one to arrive before sending the next.
 */
using System.Numerics;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;

namespace VORN.Net.Tests.Rooms;

public class NetworkObjectTests
{
    [Fact]
    public void ObjectsAppearForLateJoinersAndVanishWithTheirLeavingOwner()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");
        var character = bob.Client.Instantiate("PlayerTeam1", new Vector3(1, 2, 3), Quaternion.Identity, new object?[] { "Bob", 7 });
        // Messages from two clients may reach the server in either order. Waiting here puts the
        // character before the grenade, which the replay order checked below relies on.
        net.WaitFor(() => ann.Seen.Instantiated.Count == 1, "first object reached the master");
        var grenade = ann.Client.Instantiate("Grenade", Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(character);
        Assert.NotNull(grenade);
        Assert.NotEqual(character.ViewId, grenade.ViewId);
        // Buffered, so the room keeps the call and replays it to Cid, who isn't there yet.
        bob.Client.Rpc(character.ViewId, "SyncDamage", RpcTarget.AllBuffered, 30);
        // A creator gets no notice of its own object: Ann sees just the character and Bob just the
        // grenade, hence one each.
        net.WaitFor(() => ann.Seen.Instantiated.Count == 1 && bob.Seen.Instantiated.Count == 1 && ann.Seen.Rpcs.Count == 1, "live copies");

        var late = net.Joiner("Cid", "r");
        net.WaitFor(() => late.Seen.Instantiated.Count == 2 && late.Seen.Rpcs.Count == 1, "replay");
        var copy = late.Seen.Instantiated.Single(o => o.ViewId == character.ViewId);
        Assert.Equal(("PlayerTeam1", new Vector3(1, 2, 3), bob.Me.ActorNumber, false), (copy.Template, copy.Position, copy.OwnerActor, copy.IsMine));
        Assert.Equal(new object?[] { "Bob", 7 }, copy.Data);
        Assert.Equal([character.ViewId, grenade.ViewId], late.Seen.Instantiated.Select(o => o.ViewId));

        bob.Client.LeaveRoom();
        net.WaitFor(() => ann.Seen.Destroyed.Contains(character.ViewId) && late.Seen.Destroyed.Contains(character.ViewId), "owner's objects destroyed");
        Assert.DoesNotContain(character.ViewId, late.Client.Objects.Keys);
        // Dan joins after Bob has gone, so he must get the grenade alone. The buffered SyncDamage
        // goes with the object it was aimed at, and the settling gives a wrongly kept one time to
        // arrive.
        var later = net.Joiner("Dan", "r");
        net.Settle();
        Assert.Equal([grenade.ViewId], later.Seen.Instantiated.Select(o => o.ViewId));
        Assert.Empty(later.Seen.Rpcs);
    }

    [Fact]
    public void ALateJoinerOnALossyLinkReplaysObjectsCallsAndEventsInTheOrderTheRoomSawThem()
    {
        using var net = new NetHarness();
        var senders = new[] { net.Creator("Ann", "r"), net.Joiner("Bob", "r"), net.Joiner("Cid", "r") };
        // Sends nothing, so what it receives is everything the others sent, in the order the server took it.
        var observer = net.Joiner("Obs", "r");
        const int Steps = 20;
        // View ids by sender and step, so that a sender can later destroy a crate it made earlier.
        var owned = senders.Select(_ => new List<int>()).ToArray();
        var destroyed = new List<int>();
        for (int step = 0; step < Steps; step++)
        {
            for (int s = 0; s < senders.Length; s++)
            {
                var client = senders[s].Client;
                string tag = $"{s}.{step}";
                var crate = client.Instantiate("Crate", new Vector3(s, step, 0), Quaternion.Identity, tag)!;
                owned[s].Add(crate.ViewId);
                // Even steps also call back the sender and odd ones don't, but both kinds are
                // buffered and both reach the observer, so its counts are the same either way.
                client.Rpc(crate.ViewId, "Paint", step % 2 == 0 ? RpcTarget.AllBuffered : RpcTarget.OthersBuffered, tag);
                client.RaiseEvent(1, tag, EventReceivers.All, cacheForLateJoiners: true);
                // Sent to the players present but not kept, so it reaches the observer and must be
                // absent from the late joiner's replay.
                client.Rpc(crate.ViewId, "Wave", RpcTarget.All, "unbuffered");
                // Steps 4, 9, 14 and 19 go on to destroy the crate made two steps before, at 2, 7,
                // 12 and 17. That makes 4 crates for each of 3 senders, 12 in all.
                if (step % 5 != 4) continue;
                Assert.True(client.Destroy(owned[s][step - 2]));
                destroyed.Add(owned[s][step - 2]);
            }
            net.ServiceAll();
        }
        // 20 steps by 3 senders make 60 crates and 60 events, and with a Paint and a Wave for each
        // crate, 120 calls.
        int sent = Steps * senders.Length;
        net.WaitFor(() => observer.Seen.Instantiated.Count == sent && observer.Seen.Rpcs.Count == 2 * sent
                          && observer.Seen.Events.Count == sent && observer.Seen.Destroyed.Count == destroyed.Count, "the observer saw everything");
        // The replay should be the observer's own record without the unbuffered calls, the
        // destroyed crates and the calls made on them. The colon after the view id keeps id 12
        // from also matching id 123. Events belong to no object, so they stay.
        var expected = observer.Seen.Replayable
            .Where(entry => !entry.EndsWith(":unbuffered", StringComparison.Ordinal))
            .Where(entry => !destroyed.Any(view => entry == $"object:{view}" || entry.StartsWith($"rpc:{view}:", StringComparison.Ordinal)))
            .ToList();

        using var link = new LossyLink(net.Server.EndPoint, seed: 5);
        // Just this client goes through the damaged link; the others keep their direct connection,
        // so the observer's record isn't affected.
        var late = net.NewClient("Late", net.Settings() with { DefaultServer = link.EndPoint });
        Assert.True(late.Client.Connect());
        net.WaitFor(() => late.Client.State == ClientState.Connected, "connected through the lossy link", timeoutMs: 20000);
        Assert.True(late.Client.JoinRoom("r"));
        net.WaitFor(() => late.Seen.Replayable.Count >= expected.Count, "replay through the lossy link", timeoutMs: 20000);
        // The wait ends as soon as enough entries are there. Settling lets surplus or repeated
        // ones arrive, so that the comparison can catch them.
        net.Settle();

        // Each crate leaves an object, a Paint and an event, 3 * 60 = 180. A destroyed one takes
        // its object and Paint along but not its event, so 2 * 12 = 24 go and 156 remain.
        Assert.Equal(3 * sent - 2 * destroyed.Count, expected.Count);
        Assert.Equal(expected, late.Seen.Replayable);
        // Without loss or reordering, the test would pass without having tried what it is about.
        Assert.True(link.Dropped + link.Reordered > 0, "the link should have damaged the traffic");
    }

    [Fact]
    public void ARoomCanHandALeaversObjectsToTheMaster()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r", new RoomOptions { TransferObjectsToMasterOnLeave = true });
        var bob = net.Joiner("Bob", "r");
        var bot = bob.Client.Instantiate("Bot", Vector3.Zero, Quaternion.Identity)!;
        net.WaitFor(() => ann.Client.Objects.ContainsKey(bot.ViewId), "copy");
        bob.Client.LeaveRoom();
        net.WaitFor(() => ann.Seen.OwnerChanges.Count == 1, "handed over");
        // Ann's existing copy changes owner instead of being destroyed and made anew, and with
        // ownership comes the right to send its stream.
        Assert.True(ann.Client.Objects[bot.ViewId].IsMine);
        Assert.Empty(ann.Seen.Destroyed);
        Assert.True(ann.Client.SendStream(bot.ViewId, new object?[] { 1f }));
    }

    [Fact]
    public void DestroyIsForTheOwnerOrTheMasterAndReachesTheOthers()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");
        var cid = net.Joiner("Cid", "r");
        var mine = bob.Client.Instantiate("Kit", Vector3.Zero, Quaternion.Identity)!;
        net.WaitFor(() => cid.Client.Objects.ContainsKey(mine.ViewId) && ann.Client.Objects.ContainsKey(mine.ViewId), "copies");

        // Cid is neither owner nor master, so his client refuses by itself. The request written by
        // hand below shows that the server refuses too.
        Assert.False(cid.Client.Destroy(mine.ViewId));
        var forged = new WireWriter();
        new DestroyRequest(mine.ViewId).Write(forged);
        RawSender.Send(cid.Client, forged);
        net.WaitFor(() => cid.Seen.Refusals.Count == 1, "refusal");
        Assert.Equal(ErrorCode.NotAllowed, cid.Seen.Refusals[0].Code);

        // Ann doesn't own the kit; she may destroy it because she is the master.
        Assert.True(ann.Client.Destroy(mine.ViewId));
        net.WaitFor(() => bob.Seen.Destroyed.Count == 1 && cid.Seen.Destroyed.Count == 1, "destroyed");
    }

    [Fact]
    public void AForgedInstantiationInAnotherPlayersIdBlockIsRefused()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");
        var forged = new WireWriter();
        // View ids are dealt out in blocks, found by multiplying the actor number by
        // FirstInstantiated. This one lies in Ann's block although Bob sends it.
        new InstantiateRequest(ann.Me.ActorNumber * ViewIds.FirstInstantiated + 1, "Fake", Vector3.Zero, Quaternion.Identity,
            new WireValue(null)).Write(forged);
        RawSender.Send(bob.Client, forged);
        net.WaitFor(() => bob.Seen.Refusals.Count == 1, "refusal");
        net.Settle();
        Assert.Empty(ann.Seen.Instantiated);
    }

    [Fact]
    public void StreamsFlowFromTheOwnerToTheCopiesAtMostAtTheStreamRateAndNotFromAnyoneElse()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");
        var body = bob.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        net.WaitFor(() => ann.Client.Objects.ContainsKey(body.ViewId), "copy");

        // Serviced far more often than the rate, the owner is asked for its values once a period, never more often
        // (a busy machine only makes it fewer); the rate itself is a bench figure.
        int ticksBefore = bob.Seen.StreamTicks;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        net.WaitFor(() => bob.Seen.StreamTicks >= ticksBefore + 3, "stream ticks");
        net.Settle(200);
        int ticks = bob.Seen.StreamTicks - ticksBefore;
        // The time is read after the ticks were counted, so it can't be too short for them. The
        // extra 1 covers a tick already due at the start: at a rate of 10, half a second allows 6.
        double allowed = watch.Elapsed.TotalSeconds * net.Settings().StreamRate + 1;
        Assert.True(ticks <= allowed, $"{ticks} ticks in {watch.Elapsed.TotalMilliseconds:0} ms");

        Assert.True(bob.Client.SendStream(body.ViewId, new object?[] { new Vector3(4, 5, 6), Quaternion.Identity, 3, true }));
        // Ann is the master, but that gives her no right to stream an object Bob owns.
        Assert.False(ann.Client.SendStream(body.ViewId, new object?[] { 0 }));
        var forged = new WireWriter();
        new StreamRequest(body.ViewId, new WireValueList([99])).Write(forged);
        RawSender.Send(ann.Client, forged, Delivery.Sequenced);
        net.WaitFor(() => ann.Seen.Streams.Count == 1, "stream");
        // Ann's forged stream gets time to arrive before Bob's empty list counts as proof that the
        // server dropped it.
        net.Settle();
        Assert.Empty(bob.Seen.Streams);
        Assert.Equal(new object?[] { new Vector3(4, 5, 6), Quaternion.Identity, 3, true }, ann.Seen.Streams.Single().Values);
    }

    private static void Instantiate(TestClient client, int count)
    {
        // The client returns an object even for a request the server will turn down, so NotNull
        // holds beyond the limits too. The refusal arrives later, in the client's recorder.
        for (int i = 0; i < count; i++) Assert.NotNull(client.Client.Instantiate("Grenade", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void APlayersLiveObjectsAreBoundedByItsRoomAndAPlayerThatKeepsPushingIsCutOff()
    {
        using var net = new NetHarness(NetHarness.DefaultOptions() with { MaxRoomLimitStrikes = 5 });
        // The high rate keeps the rate limit out of play, so that the bound of 3 live objects is
        // what refuses.
        var ann = net.Creator("Ann", "r", new RoomOptions { MaxObjectsPerPlayer = 3, MaxInstantiationsPerSecond = 100 });
        var bob = net.Joiner("Bob", "r");

        Instantiate(bob, 4);
        net.WaitFor(() => bob.Seen.Refusals.Count == 1 && ann.Seen.Instantiated.Count == 3, "three objects and a refusal");
        Assert.Equal((ClientOp.Instantiate, ErrorCode.LimitExceeded), bob.Seen.Refusals[0]);

        // A destroyed object frees its place.
        Assert.True(bob.Client.Destroy(ann.Seen.Instantiated[0].ViewId));
        Instantiate(bob, 1);
        net.WaitFor(() => ann.Seen.Instantiated.Count == 4 && ann.Seen.Destroyed.Count == 1, "a new object in the freed place");

        // Three objects are live again, so these ten are refused, and that is more than the 5
        // strikes allowed before Bob is disconnected. Ann's total stays at 4, the first three and
        // the replacement.
        Instantiate(bob, 10);
        net.WaitFor(() => bob.Client.State == ClientState.Disconnected && ann.Room.PlayerCount == 1, "Bob cut off");
        Assert.Equal([DisconnectCause.RoomLimitsExceeded], bob.Seen.Disconnects);
        Assert.Equal(4, ann.Seen.Instantiated.Count);
    }

    [Fact]
    public void InstantiationsComeInBurstsOfTheRoomsRateAtMost()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r", new RoomOptions { MaxInstantiationsPerSecond = 2 });
        var bob = net.Joiner("Bob", "r");

        Instantiate(bob, 10);
        // The bucket holds BurstSeconds' worth of the rate of 2 per second. If it held 4, at least
        // 10 - 4 - 1 = 5 requests would be refused, the 1 being a token refilled meanwhile.
        int burst = (int)(2 * VORN.Net.Server.RoomLimits.BurstSeconds);
        net.WaitFor(() => bob.Seen.Refusals.Count >= 10 - burst - 1, "the flood refused");
        net.Settle();
        Assert.All(bob.Seen.Refusals, r => Assert.Equal((ClientOp.Instantiate, ErrorCode.RateLimited), r));
        // The bucket refills while the flood is sent, by a token at most on a loaded machine.
        Assert.InRange(ann.Seen.Instantiated.Count, burst, burst + 1);
        // The ten requests end either as an object at Ann's or as a refusal at Bob's, so none is
        // lost or counted twice.
        Assert.Equal(10, ann.Seen.Instantiated.Count + bob.Seen.Refusals.Count);
    }
}
