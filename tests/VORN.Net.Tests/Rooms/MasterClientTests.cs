/*
 * Checks that a room whose master goes away gets one new master and that its clients agree on who
 * it is. The tests compare the room state held by the remaining clients with the switches their
 * recorders saw, so a second switch or a wrong order shows up.
 */
using VORN.Net.Tests.Support;

namespace VORN.Net.Tests.Rooms;

public class MasterClientTests
{
    public enum Departure { Leaves, ConnectionDropped }

    [Theory]
    [InlineData(Departure.Leaves)]
    [InlineData(Departure.ConnectionDropped)]
    public void WhenTheMasterGoesEveryClientAgreesOnExactlyOneNewMaster(Departure departure)
    {
        using var net = new NetHarness();
        var master = net.Creator("Ann", "r");
        var others = new[] { net.Joiner("Bob", "r"), net.Joiner("Cid", "r"), net.Joiner("Dan", "r") };
        Assert.All(others, c => Assert.Equal(master.Me.ActorNumber, c.Room.MasterClientId));

        if (departure == Departure.Leaves) master.Client.LeaveRoom();
        else master.Client.DropConnection();

        // The departure and the switch are separate notices, so the player count alone could be
        // right before a new master is known.
        net.WaitFor(() => others.All(c => c.Room.PlayerCount == 3 && c.Seen.MasterSwitches.Count == 1), "new master", timeoutMs: 10000);
        int chosen = others[0].Room.MasterClientId;
        Assert.All(others, c => Assert.Equal(chosen, c.Room.MasterClientId));
        // Comparing with a list of one also rules out a switch through an interim master.
        Assert.All(others, c => Assert.Equal([chosen], c.Seen.MasterSwitches));
        Assert.Single(others, c => c.Me.IsMasterClient);
        Assert.All(others, c => Assert.Single(c.Room.Players.Values, p => p.IsMasterClient));

        var late = net.Joiner("Eve", "r");
        Assert.Equal(chosen, late.Room.MasterClientId);
    }

    [Fact]
    public void TheNewMasterIsToldInOrderAfterTheLeaverLeft()
    {
        using var net = new NetHarness();
        var master = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");
        master.Client.LeaveRoom();
        net.WaitFor(() => bob.Seen.MasterSwitches.Count == 1, "switch");
        // Skipping to Ann's departure drops Bob's own connecting and joining. The rest must be
        // exactly these two entries, in this order.
        var tail = bob.Seen.Names.SkipWhile(n => n != "left:Ann").ToList();
        Assert.Equal(["left:Ann", "master-switched"], tail);
        Assert.True(bob.Me.IsMasterClient);
    }
}
