/*
 * Pushes clients past the server's abuse limits and checks both the penalty and that everyone else
 * is still served. Unreadable messages must end in a disconnect, while readable ones over the rate
 * limit must be dropped, refused or sent again. The rate tests allow 50 messages a second; two of
 * them first call Flood to use up a client's allowance, then make the one request whose fate they
 * check. Ann's view of the room shows what the server really did.
 */
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;

namespace VORN.Net.Tests.Robustness;

public class GuardTests
{
    [Fact]
    public void AClientThatKeepsSendingGarbageIsCutOffAndTheOtherRoomsCarryOn()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "match");
        var bob = net.Joiner("Bob", "match");
        var evil = net.Connected("Evil");
        var mutator = new MessageMutator(seed: 3);
        var writer = new WireWriter();
        for (int i = 0; i < 200; i++)
        {
            writer.Clear();
            // A fixed first byte means the noise cannot happen to begin like some other request,
            // and it keeps the message from being empty when Noise returns no bytes.
            writer.WriteByte(0xEE);
            writer.WriteRaw(mutator.Noise());
            RawSender.Send(evil.Client, writer);
        }
        net.WaitFor(() => evil.Client.State == VORN.Net.Client.ClientState.Disconnected, "cut off");
        Assert.Equal([DisconnectCause.ProtocolViolation], evil.Seen.Disconnects);

        // Sent only after the cut-off, so Bob receiving this one call shows that the room outlived
        // it.
        ann.Client.Rpc(3, "StillHere", RpcTarget.Others);
        net.WaitFor(() => bob.Seen.Rpcs.Count == 1, "room still served");
    }

    private static NetHarness StrictlyLimited()
    {
        var options = NetHarness.DefaultOptions();
        // The nested with expressions copy the defaults, so only the guard differs from an
        // ordinary harness.
        return new NetHarness(options with { Transport = options.Transport with { Guard = new Transport.GuardLimits(MessagesPerSecond: 50, BurstSeconds: 1) } });
    }

    /// <summary>An unpaced client: far more at once than the limit allows, so what it sends next is over the limit.</summary>
    private static void Flood(TestClient client)
    {
        var leaveLobby = new WireWriter();
        new BodilessRequest(ClientOp.LeaveLobby).Write(leaveLobby);
        // At 50 messages a second, 400 are eight seconds' worth sent in one go.
        for (int i = 0; i < 400; i++) RawSender.Send(client.Client, leaveLobby);
    }

    [Fact]
    public void ALeaveOverTheRateLimitIsRefusedAndSentAgainUntilTheClientIsOut()
    {
        using var net = StrictlyLimited();
        var ann = net.Creator("Ann", "match");
        var bob = net.Joiner("Bob", "match");
        Flood(bob);
        Assert.True(bob.Client.LeaveRoom());
        net.WaitFor(() => bob.Client.State == VORN.Net.Client.ClientState.Connected && ann.Room.PlayerCount == 1, "Bob out of the room");
        Assert.Contains("left-room", bob.Seen.Names);
        // Without this check the test could pass with the limit never reached.
        Assert.True(net.Server.GetStats().Dropped > 100);
    }

    [Fact]
    public void ARoomRequestOverTheRateLimitIsAnsweredWithARefusalThePlayerCanSee()
    {
        using var net = StrictlyLimited();
        var ann = net.Creator("Ann", "match");
        Flood(ann);
        Assert.True(ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["k"] = 1 }, expected: new Dictionary<string, object?>()));
        net.WaitFor(() => ann.Seen.Refusals.Count == 1, "the refused write answered");
        Assert.Equal((ClientOp.SetRoomProperties, ErrorCode.RateLimited), ann.Seen.Refusals[0]);

        var bob = net.Connected("Bob");
        Flood(bob);
        Assert.True(bob.Client.JoinRoom("match"));
        net.WaitFor(() => bob.Seen.JoinFailures.Count == 1, "the refused join answered");
        Assert.Equal(ErrorCode.RateLimited, bob.Seen.JoinFailures[0].Code);
        // The refused join must leave Bob connected and free to try again, with Ann still alone in
        // her room.
        Assert.Equal(VORN.Net.Client.ClientState.Connected, bob.Client.State);
        Assert.Equal(1, ann.Room.PlayerCount);
    }

    [Fact]
    public void AFloodBeyondTheRateLimitIsDroppedRatherThanRelayed()
    {
        var options = NetHarness.DefaultOptions();
        using var net = new NetHarness(options with { Transport = options.Transport with { Guard = new Transport.GuardLimits(MessagesPerSecond: 50, BurstSeconds: 1) } });
        var ann = net.Creator("Ann", "match");
        var bob = net.Joiner("Bob", "match");
        for (int i = 0; i < 400; i++) ann.Client.Rpc(3, "Spam", RpcTarget.Others, i);
        // A fixed wait, because dropped calls give no condition to poll for.
        net.Settle(600);
        // The lower bound shows that traffic within the limit still gets through, the upper one
        // that the excess of the 400 does not.
        Assert.InRange(bob.Seen.Rpcs.Count, 20, 200);
        Assert.True(net.Server.GetStats().Dropped > 100);
    }
}
