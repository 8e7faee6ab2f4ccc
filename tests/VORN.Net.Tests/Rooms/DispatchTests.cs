/*
 * Checks that a client can hold back incoming traffic by switching its message queue off, both
 * from outside and inside a callback. Ann sends, Bob receives, and Bob's recorder is compared
 * before and after the flag goes back on. Nothing may be lost in between: the held messages come
 * out in the order they were sent.
 */
using VORN.Net.Tests.Support;

namespace VORN.Net.Tests.Rooms;

public class DispatchTests
{
    [Fact]
    public void APausedQueueHoldsEveryNotificationAndReleasesThemInOrder()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");
        bob.Client.IsMessageQueueRunning = false;

        for (int i = 0; i < 5; i++) ann.Client.Rpc(1, $"Call{i}", VORN.Net.Protocol.RpcTarget.Others);
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["WaitingState"] = 1 });
        // An absence can't be awaited, so the traffic gets a fixed time to arrive before the empty
        // lists prove anything.
        net.Settle(300);
        Assert.Empty(bob.Seen.Rpcs);
        Assert.Empty(bob.Seen.RoomChanges);
        Assert.False(bob.Room.CustomProperties.ContainsKey("WaitingState"));
        Assert.True(bob.Client.IsConnected);

        bob.Client.IsMessageQueueRunning = true;
        // The property change was sent last, so once it is seen, Call0 to Call4 must have been
        // dispatched before it.
        net.WaitFor(() => bob.Seen.RoomChanges.Count == 1, "released");
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"Call{i}"), bob.Seen.Rpcs.Select(c => c.Method));
    }

    [Fact]
    public void ACallbackMayPauseTheQueueAndNothingAfterItIsDispatchedInThatFrame()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");
        var pauser = new PauseOnProperty(bob.Client);
        bob.Client.AddCallbackTarget(pauser);

        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["WaitingState"] = 1 });
        // Sent after the property change, so it sits behind the message whose callback pauses the
        // queue.
        ann.Client.Rpc(1, "AfterStart", VORN.Net.Protocol.RpcTarget.Others);
        net.WaitFor(() => pauser.Paused, "paused by the callback");
        net.Settle(200);
        Assert.Empty(bob.Seen.Rpcs);
        bob.Client.IsMessageQueueRunning = true;
        net.WaitFor(() => bob.Seen.Rpcs.Count == 1, "released");
    }

    private sealed class PauseOnProperty(VORN.Net.Client.RoomClient client) : VORN.Net.Client.IRoomCallbacks
    {
        public bool Paused { get; private set; }

        public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
        {
            client.IsMessageQueueRunning = false;
            Paused = true;
        }
    }
}
