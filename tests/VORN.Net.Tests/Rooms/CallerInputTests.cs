/*
 * Makes client calls with data that cannot be encoded, either a string one byte over the limit or
 * a DateTime, and checks that each reports failure by its return value. Each test then makes valid
 * calls on the same client, to show that the refusal left its state and connection usable. The
 * InlineData texts serve both as test names and as keys of the switch that picks the call.
 */
using System.Numerics;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;

namespace VORN.Net.Tests.Rooms;

/// <summary>Input the wire cannot carry is the caller's mistake: refused as a value, never thrown into the caller's frame.</summary>
public class CallerInputTests
{
    /// <summary>
    /// The letter x takes one byte in UTF-8, so this is the shortest string over the limit.
    /// </summary>
    private static readonly string TooLong = new('x', WireLimits.Default.MaxStringBytes + 1);
    private static readonly Dictionary<string, object?> TooLarge = new() { ["big"] = TooLong };

    [Theory]
    [InlineData("create a room with a property over the limit")]
    [InlineData("join a room by a name over the limit")]
    [InlineData("join a random room expecting a value that cannot travel")]
    [InlineData("keep a player property over the limit for the next room")]
    [InlineData("find friends by names over the limit")]
    public void ALobbyRequestTheWireCannotCarryIsRefusedAndTheStateStays(string attempt)
    {
        using var net = new NetHarness();
        var ann = net.Connected("Ann");
        // The texts must match the InlineData exactly: one that matches no arm falls through to
        // the last and would test FindFriends instead.
        bool sent = attempt switch
        {
            "create a room with a property over the limit" => ann.Client.CreateRoom("r", new RoomOptions { CustomProperties = TooLarge }),
            "join a room by a name over the limit" => ann.Client.JoinRoom(TooLong),
            "join a random room expecting a value that cannot travel" =>
                ann.Client.JoinRandomRoom(new Dictionary<string, object?> { ["when"] = DateTime.UtcNow }),
            "keep a player property over the limit for the next room" => ann.Client.SetPlayerProperties(ann.Me, TooLarge),
            _ => ann.Client.FindFriends([TooLong]),
        };

        Assert.False(sent);
        Assert.Equal(ClientState.Connected, ann.Client.State);
        // The refused property must not linger in the client's own copy of the player.
        Assert.Empty(ann.Me.CustomProperties);
        Assert.True(ann.Client.FindFriends(["Bob"]));
        // The name "r" is the one the refused create used, so that attempt must not have left the
        // client waiting for a room.
        Assert.True(ann.Client.CreateRoom("r", new RoomOptions()));
        net.WaitFor(() => ann.Client.InRoom && ann.Seen.FriendAnswers.Count == 1, "the next requests served");
    }

    [Theory]
    [InlineData("set a room property over the limit")]
    [InlineData("set a player property over the limit")]
    [InlineData("call with an argument that cannot travel")]
    [InlineData("raise an event with a payload over the limit")]
    [InlineData("instantiate with data that cannot travel")]
    [InlineData("stream a value that cannot travel")]
    public void ARoomRequestTheWireCannotCarryIsRefusedAndNothingChanges(string attempt)
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");
        // A real object of Ann's gives the later call and stream a valid view id, so their
        // argument is the only thing wrong with them.
        var own = ann.Client.Instantiate("Box", Vector3.Zero, Quaternion.Identity)!;
        net.WaitFor(() => bob.Seen.Instantiated.Count == 1, "Bob sees Ann's box");

        // Instantiate reports refusal by returning null rather than false, hence the null test
        // that turns it into a bool.
        bool sent = attempt switch
        {
            "set a room property over the limit" => ann.Client.SetRoomProperties(TooLarge),
            "set a player property over the limit" => ann.Client.SetPlayerProperties(ann.Me, TooLarge),
            "call with an argument that cannot travel" => ann.Client.Rpc(own.ViewId, "Hit", RpcTarget.Others, DateTime.UtcNow),
            "raise an event with a payload over the limit" => ann.Client.RaiseEvent(101, TooLong),
            "instantiate with data that cannot travel" => ann.Client.Instantiate("Box", Vector3.One, Quaternion.Identity, DateTime.UtcNow) is not null,
            _ => ann.Client.SendStream(own.ViewId, [DateTime.UtcNow]),
        };

        Assert.False(sent);
        Assert.Empty(ann.Room.CustomProperties);
        Assert.Empty(ann.Me.CustomProperties);
        // Only the first box remains, so the refused Instantiate left no local object behind.
        Assert.Single(ann.Client.Objects);
        Assert.True(ann.Client.Rpc(own.ViewId, "Hit", RpcTarget.Others, 1));
        // This valid call also acts as a marker: the checks below run once it has arrived, giving
        // anything sent before it a chance to show up. A count of one means that the refused Hit
        // did not reach Bob.
        net.WaitFor(() => bob.Seen.Rpcs.Count == 1, "the next call delivered");
        Assert.Empty(bob.Seen.Events);
        Assert.Empty(bob.Seen.Streams);
        Assert.Empty(bob.Seen.RoomChanges);
        Assert.Empty(bob.Seen.PlayerChanges);
        Assert.Single(bob.Seen.Instantiated);
    }
}
