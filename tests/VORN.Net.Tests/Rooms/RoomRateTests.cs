using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;

namespace VORN.Net.Tests.Rooms;

/// <summary>A room's rates on one player's RPCs, raised events and request bytes: bursts pass, a flood is refused, a player that keeps on is cut off.</summary>
public class RoomRateTests
{
    private const int SceneView = 5;
    private const int Plenty = 1_000_000;

    public enum Flood { Rpcs, Events, Bytes }

    public static TheoryData<Flood, ClientOp, int> Floods => new()
    {
        // Two a second with bursts of three seconds: six pass.
        { Flood.Rpcs, ClientOp.Rpc, 6 },
        { Flood.Events, ClientOp.RaiseEvent, 6 },
        // 1,000 bytes a second, bursts of 3,000: two messages of just over 1,000 bytes pass.
        { Flood.Bytes, ClientOp.RaiseEvent, 2 },
    };

    private static RoomOptions Limited(Flood flood) => new()
    {
        MaxRpcsPerSecond = flood == Flood.Rpcs ? 2 : Plenty,
        MaxEventsPerSecond = flood == Flood.Events ? 2 : Plenty,
        MaxBytesPerSecond = flood == Flood.Bytes ? 1000 : Plenty,
    };

    private static void Send(TestClient client, Flood flood, int count)
    {
        string payload = new('x', flood == Flood.Bytes ? 1000 : 4);
        for (int i = 0; i < count; i++)
        {
            bool sent = flood == Flood.Rpcs
                ? client.Client.Rpc(SceneView, "Fire", RpcTarget.Others, i)
                : client.Client.RaiseEvent(110, payload, EventReceivers.Others);
            Assert.True(sent);
        }
    }

    private static int Received(TestClient client, Flood flood) => flood == Flood.Rpcs ? client.Seen.Rpcs.Count : client.Seen.Events.Count;

    [Theory]
    [MemberData(nameof(Floods))]
    public void AFloodPastTheRoomsRateIsRefusedAndAPlayerThatKeepsOnIsCutOff(Flood flood, ClientOp op, int burst)
    {
        using var net = new NetHarness(NetHarness.DefaultOptions() with { MaxRoomLimitStrikes = 10 });
        var ann = net.Creator("Ann", "r", Limited(flood));
        var bob = net.Joiner("Bob", "r");

        Send(bob, flood, 10);
        net.WaitFor(() => Received(ann, flood) + bob.Seen.Refusals.Count == 10, "every message of the flood passed or refused",
            progress: () => $"Ann got {Received(ann, flood)}, Bob was refused {bob.Seen.Refusals.Count} times");
        Assert.All(bob.Seen.Refusals, r => Assert.Equal((op, ErrorCode.RateLimited), r));
        // The bucket refills while the flood is sent, by a token at most on a loaded machine.
        Assert.InRange(Received(ann, flood), burst, burst + 1);
        Assert.Equal(ClientState.InRoom, bob.Client.State);

        Send(bob, flood, 10);
        net.WaitFor(() => bob.Client.State == ClientState.Disconnected && ann.Room.PlayerCount == 1, "Bob cut off",
            progress: () => $"Bob is {bob.Client.State}, refused {bob.Seen.Refusals.Count} times");
        Assert.Equal([DisconnectCause.RoomLimitsExceeded], bob.Seen.Disconnects);
        Assert.StartsWith("RoomLimitsExceeded: this game kept sending more than its room allows", bob.Client.DisconnectMessage);
        Assert.InRange(Received(ann, flood), burst, burst + 2);
    }

    [Fact]
    public void ARoomWithAZeroRateIsNotCreated()
    {
        using var net = new NetHarness();
        var ann = net.Connected("Ann");
        Assert.True(ann.Client.CreateRoom("r", new RoomOptions { MaxEventsPerSecond = 0 }));
        net.WaitFor(() => ann.Seen.JoinFailures.Count == 1, "the creation refused");
        Assert.Equal(ErrorCode.InvalidRequest, ann.Seen.JoinFailures[0].Code);
        Assert.False(ann.Client.InRoom);
    }
}
