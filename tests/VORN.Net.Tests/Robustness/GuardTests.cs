using VORN.Net.Protocol;
using VORN.Net.Tests.Support;

namespace VORN.Net.Tests.Robustness;

public class GuardTests
{
    [Fact]
    public void A_client_that_keeps_sending_garbage_is_cut_off_and_the_other_rooms_carry_on()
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
            writer.WriteByte(0xEE);
            writer.WriteRaw(mutator.Noise());
            RawSender.Send(evil.Client, writer);
        }
        net.WaitFor(() => evil.Client.State == VORN.Net.Client.ClientState.Disconnected, "cut off");
        Assert.Equal([DisconnectCause.ProtocolViolation], evil.Seen.Disconnects);

        ann.Client.Rpc(3, "StillHere", RpcTarget.Others);
        net.WaitFor(() => bob.Seen.Rpcs.Count == 1, "room still served");
    }

    [Fact]
    public void A_flood_beyond_the_rate_limit_is_dropped_rather_than_relayed()
    {
        var options = NetHarness.DefaultOptions();
        using var net = new NetHarness(options with { Transport = options.Transport with { Guard = new Transport.GuardLimits(MessagesPerSecond: 50, BurstSeconds: 1) } });
        var ann = net.Creator("Ann", "match");
        var bob = net.Joiner("Bob", "match");
        for (int i = 0; i < 400; i++) ann.Client.Rpc(3, "Spam", RpcTarget.Others, i);
        net.Settle(600);
        Assert.InRange(bob.Seen.Rpcs.Count, 20, 200);
        Assert.True(net.Server.GetStats().Dropped > 100);
    }
}
