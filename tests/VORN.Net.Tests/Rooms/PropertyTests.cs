/*
 * Checks the custom properties of rooms and players: who gets a change, who may write, and what is
 * left after a refused write. A writer's request goes to the server, which either sends the change
 * on to the clients, the writer included, or answers the writer with a refusal. The tests wait for
 * one of the two, then compare the copies held by the clients. Where a write must have had no
 * effect, they settle first and then check that the other clients recorded nothing.
 */
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;

namespace VORN.Net.Tests.Rooms;

public class PropertyTests
{
    [Fact]
    public void RoomAndPlayerChangesReachEveryoneIncludingTheSetterAndALateJoinerSeesThem()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "arena");
        var bob = net.Joiner("Bob", "arena");

        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["rTs1"] = 3, ["rGm"] = "TDM" });
        bob.Client.SetPlayerProperties(bob.Me, new Dictionary<string, object?> { ["Team"] = "Team2", ["Kills"] = 1 });
        // Each client must see both changes, so Ann also gets the notice of her own room write and
        // Bob that of his own player write.
        net.WaitFor(() => new[] { ann, bob }.All(c => c.Seen.RoomChanges.Count == 1 && c.Seen.PlayerChanges.Count == 1), "echoes");

        foreach (var client in new[] { ann, bob })
        {
            Assert.Equal(new Dictionary<string, object?> { ["rTs1"] = 3, ["rGm"] = "TDM" }, client.Seen.RoomChanges[0]);
            Assert.Equal(bob.Me.ActorNumber, client.Seen.PlayerChanges[0].Actor);
            Assert.Equal("Team2", client.Room.GetPlayer(bob.Me.ActorNumber)!.CustomProperties["Team"]);
        }

        // A null value deletes the key, so Cid, joining later, finds rTs1 alone and no rGm holding
        // null.
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["rGm"] = null });
        net.WaitFor(() => bob.Seen.RoomChanges.Count == 2, "deletion");

        var late = net.Joiner("Cid", "arena");
        Assert.Equal(new Dictionary<string, object?> { ["rTs1"] = 3 }, late.Room.CustomProperties);
        Assert.Equal(new Dictionary<string, object?> { ["Team"] = "Team2", ["Kills"] = 1 },
            late.Room.GetPlayer(bob.Me.ActorNumber)!.CustomProperties);
    }

    [Fact]
    public void PropertiesSetBeforeEnteringARoomTravelWithThePlayer()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "arena");
        var bob = net.Connected("Bob");
        // Bob is in no room yet, so the properties are kept with him and must reach Ann when he
        // enters.
        Assert.True(bob.Client.SetPlayerProperties(bob.Me, new Dictionary<string, object?> { ["Team"] = "None" }));
        bob.Client.JoinRoom("arena");
        net.WaitFor(() => ann.Client.CurrentRoom!.PlayerCount == 2, "joined");
        // Bob is the second to enter the room, which gives him actor number 2.
        Assert.Equal("None", ann.Room.GetPlayer(2)!.CustomProperties["Team"]);
    }

    [Fact]
    public void CompareAndSetRefusesAStaleWriteAndKeepsTheWinningValue()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "arena", new RoomOptions { CustomProperties = { ["rTs2"] = 0 } });
        var bob = net.Joiner("Bob", "arena");
        // Both writers claim to have read 0. That is true for Ann, who writes first, and out of
        // date for Bob.
        var read = new Dictionary<string, object?> { ["rTs2"] = 0 };

        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["rTs2"] = 1 }, expected: read);
        // Ann's write must be through before Bob sends his, or his might come first and win.
        net.WaitFor(() => bob.Seen.RoomChanges.Count == 1, "first write");
        bob.Client.SetRoomProperties(new Dictionary<string, object?> { ["rTs2"] = 1 }, expected: read);
        net.WaitFor(() => bob.Seen.Refusals.Count == 1, "stale write refused");

        Assert.Equal((ClientOp.SetRoomProperties, ErrorCode.PropertiesChanged), bob.Seen.Refusals[0]);
        net.Settle();
        // Bob tried to write 1, the value already there, so the value can't tell whether his write
        // took. Ann's single change can.
        Assert.Single(ann.Seen.RoomChanges);
        Assert.Equal(1, bob.Room.CustomProperties["rTs2"]);

        // Now the expected value is the current one, 1, so the same kind of write goes through.
        bob.Client.SetRoomProperties(new Dictionary<string, object?> { ["rTs2"] = 2 }, expected: new Dictionary<string, object?> { ["rTs2"] = 1 });
        net.WaitFor(() => ann.Room.CustomProperties["rTs2"] is 2, "fresh write accepted");
    }

    [Fact]
    public void AWriteToAnotherPlayersPropertiesIsRefusedByTheServer()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "arena");
        var bob = net.Joiner("Bob", "arena");
        var annAsBobSeesHer = bob.Room.GetPlayer(ann.Me.ActorNumber)!;

        // Bob's client already refuses to write to a player other than himself, and says so by its
        // return value.
        Assert.False(bob.Client.SetPlayerProperties(annAsBobSeesHer, new Dictionary<string, object?> { ["Kills"] = 99 }));

        // A modified client skips that check; the server still refuses, and nobody's copy changes.
        var forged = new VORN.Net.Protocol.WireWriter();
        new VORN.Net.Protocol.SetPlayerPropertiesRequest(ann.Me.ActorNumber, new Dictionary<string, object?> { ["Kills"] = 99 },
            expected: null).Write(forged);
        RawSender.Send(bob.Client, forged);

        net.WaitFor(() => bob.Seen.Refusals.Count == 1, "refusal");
        Assert.Equal((ClientOp.SetPlayerProperties, ErrorCode.NotAllowed), bob.Seen.Refusals[0]);
        net.Settle();
        Assert.Empty(ann.Seen.PlayerChanges);
        Assert.False(ann.Me.CustomProperties.ContainsKey("Kills"));
    }

    [Fact]
    public void MasterOnlyKeysAreWrittenByTheMasterAloneAndTheRightMovesWithTheMaster()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "arena", new RoomOptions
        {
            CustomProperties = { ["rTs1"] = 0, ["rGm"] = "TDM" },
            MasterOnlyKeys = ["rTs1", "RoomTime"],
        });
        var bob = net.Joiner("Bob", "arena");
        var cid = net.Joiner("Cid", "arena");
        var everyone = new[] { ann, bob, cid };

        // A refused write changes nothing anywhere, its free key included, and the writer's own copy is put back.
        bob.Client.SetRoomProperties(new Dictionary<string, object?> { ["rTs1"] = 99, ["RoomTime"] = 5f, ["rGm"] = "FFA" });
        net.WaitFor(() => bob.Seen.Refusals.Count == 1, "Bob's refusal");
        Assert.Equal((ClientOp.SetRoomProperties, ErrorCode.NotAllowed), bob.Seen.Refusals[0]);
        net.Settle();
        Assert.All(everyone, c => Assert.Equal(new Dictionary<string, object?> { ["rTs1"] = 0, ["rGm"] = "TDM" }, c.Room.CustomProperties));
        Assert.Empty(ann.Seen.RoomChanges);
        Assert.Empty(cid.Seen.RoomChanges);
        // Bob's one notice is the putting back of his copy. It names writer 0 and not his own
        // actor number, so it can be told from a player's write.
        Assert.Equal([0], bob.Seen.RoomWriters);

        // Keys nobody declared stay free for every player.
        bob.Client.SetRoomProperties(new Dictionary<string, object?> { ["rGm"] = "FFA" });
        net.WaitFor(() => everyone.All(c => c.Room.CustomProperties["rGm"] is "FFA"), "Bob's free write");

        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["rTs1"] = 1 });
        // The writer shows its own write at once; the notice naming it comes with the server's echo.
        net.WaitFor(() => everyone.All(c => c.Room.CustomProperties["rTs1"] is 1 && c.Seen.RoomWriters[^1] == ann.Me.ActorNumber), "the master's write");
        Assert.All(everyone, c => Assert.Equal(ann.Me.ActorNumber, c.Seen.RoomWriters[^1]));

        ann.Client.LeaveRoom();
        // Both must know of the new master first, since the right to write rTs1 is judged by who
        // holds that role.
        net.WaitFor(() => bob.Me.IsMasterClient && cid.Seen.MasterSwitches.Count == 1, "Bob the master");
        // The key that Ann could write stays closed to Cid after she has gone; the right passes to
        // Bob and isn't opened to everyone.
        cid.Client.SetRoomProperties(new Dictionary<string, object?> { ["rTs1"] = 50 });
        net.WaitFor(() => cid.Seen.Refusals.Count == 1, "Cid's refusal");
        bob.Client.SetRoomProperties(new Dictionary<string, object?> { ["rTs1"] = 2 });
        // Bob shows his own value at once, so Cid's copy and the writer named to Cid are what
        // prove that the server accepted it.
        net.WaitFor(() => new[] { bob, cid }.All(c => c.Room.CustomProperties["rTs1"] is 2) && cid.Seen.RoomWriters[^1] == bob.Me.ActorNumber, "the new master's write");
        Assert.Equal(bob.Me.ActorNumber, cid.Seen.RoomWriters[^1]);
    }

    [Fact]
    public void OversizedPropertiesAreRefusedWithoutHarmToTheRoom()
    {
        // The server's limit is lowered to 256 bytes, so the single value of 300 characters below
        // exceeds it.
        using var net = new NetHarness(NetHarness.DefaultOptions() with { MaxRoomPropertyBytes = 256 });
        var ann = net.Creator("Ann", "arena");
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["big"] = new string('x', 300) }, expected: new Dictionary<string, object?>());
        net.WaitFor(() => ann.Seen.Refusals.Count == 1, "refusal");
        Assert.Equal(ErrorCode.LimitExceeded, ann.Seen.Refusals[0].Code);
        // Ann's own copy must be free of the refused key as well, so that she doesn't see a value
        // the server doesn't hold.
        Assert.Empty(ann.Room.CustomProperties);
    }
}
