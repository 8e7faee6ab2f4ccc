/*
 * Checks the three ways in which events reach game code: the network event bus, the static local
 * events, and the component that relays room callbacks to static delegates. Loopback clients share
 * one room, and GameNetwork.Use picks the one the game acts as, before the bus or the relay is
 * touched. Bus handlers are awaited while frames run. Since the local events and relay delegates
 * are static, the tests that subscribe to them unsubscribe in a finally block.
 */
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Match;

/// <summary>
/// The bus instance, the preferences and the static events are shared by the whole process, so
/// these tests belong to one collection, within which xUnit runs nothing in parallel.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class EventHubTests : GameTest
{
    private readonly LoopbackRoom _net = new();

    public override void Dispose()
    {
        // The room's clients go first, while what the base class set up for the game is still
        // there.
        _net.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Records what a bare client receives, without acting on it.
    /// </summary>
    private sealed class EventLog : IRoomCallbacks
    {
        public readonly List<NetworkEvent> Events = [];
        public void OnEvent(NetworkEvent networkEvent) => Events.Add(networkEvent);
    }

    private static Dictionary<string, object?> Table(int n) => new() { ["n"] = n };

    [Fact]
    public void DuplicateCallbacksBothFireAndRemovalTakesOnlyTheFirst()
    {
        var me = _net.Create("Ann", "bus");
        GameNetwork.Use(me);
        var bus = kx_NetworkEvents.Instance;
        var seen = new List<string>();
        Action<IReadOnlyDictionary<string, object?>> first = t => seen.Add($"first:{t["n"]}");
        Action<IReadOnlyDictionary<string, object?>> other = t => seen.Add($"other:{t["n"]}");
        bus.AddCallback(105, first);
        bus.AddCallback(105, first);
        bus.AddCallback(107, other);

        // The sender receives its own event.
        Assert.True(bus.SendDataOverNetwork(105, Table(1)));
        _net.WaitFor(() => seen.Count == 2, "both entries fire", () => Frames(1));
        Assert.Equal(["first:1", "first:1"], seen);

        // Removal is by delegate alone, with no event code, and takes one entry. One "first"
        // stays, so the second round adds two lines and brings the count to 4; had both entries
        // gone, it would stop at 3 and the wait would fail.
        bus.RemoveCallback(first);
        bus.SendDataOverNetwork(105, Table(2));
        bus.SendDataOverNetwork(107, Table(3));
        _net.WaitFor(() => seen.Count == 4, "second round", () => Frames(1));
        Assert.Equal(["first:1", "first:1", "first:2", "other:3"], seen);
        // The entries left keep the order in which they were added.
        Assert.Equal([105, 107], bus.callbackList.Select(e => (int)e.Code));
    }

    [Fact]
    public void AnEventWithoutATableIsDroppedWithAWarning()
    {
        var me = _net.Create("Ann", "bus");
        var other = _net.Join("Bob", "bus");
        GameNetwork.Use(me);
        int calls = 0;
        kx_NetworkEvents.Instance.AddCallback(105, _ => calls++);
        // The bad event goes first on purpose: when the good one behind it has been counted, the
        // bad one has already passed through, and a count of exactly 1 shows that it called
        // nobody.
        other.RaiseEvent(105, "not a table", EventReceivers.All);
        other.RaiseEvent(105, Table(1), EventReceivers.All);
        _net.WaitFor(() => calls == 1, "the table event", () => Frames(1));
        Assert.True(Logged(LogLevel.Warning, "Event 105 from actor"));
    }

    [Fact]
    public void TheMasterKicksOnePlayerWhoRemembersItAndLeaves()
    {
        var master = _net.Create("Ann", "bus");
        var victim = _net.Join("Bob", "bus");
        var bystander = _net.Join("Cid", "bus");
        var victimEvents = new EventLog();
        var bystanderEvents = new EventLog();
        victim.AddCallbackTarget(victimEvents);
        bystander.AddCallbackTarget(bystanderEvents);
        GameNetwork.Use(master);

        var bus = kx_NetworkEvents.Instance;
        // The master cannot kick himself; the call reports false.
        Assert.False(bus.KickPlayer(master.LocalPlayer));
        // The target is looked up in the master's own view of the room, because each client holds
        // its own Player objects.
        Assert.True(bus.KickPlayer(master.CurrentRoom!.GetPlayer(victim.LocalPlayer.ActorNumber)!));
        // Only the addressing is tested here. The victim is a bare client that records the event
        // and stays; leaving and the stored flag are covered by the next test.
        _net.WaitFor(() => victimEvents.Events.Count == 1, "kick arrives");
        // An event that should not come cannot be waited for, so the bystander is given some time
        // before its log is checked.
        _net.Settle(100);
        Assert.Equal(PropertiesKeys.KickPlayerEvent, victimEvents.Events[0].Code);
        Assert.Empty(bystanderEvents.Events);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void OnlyAKickFromTheMasterIsObeyed(bool fromMaster, int storedFlag)
    {
        var master = _net.Create("Ann", "bus");
        var victim = _net.Join("Bob", "bus");
        var rogue = _net.Join("Cid", "bus");
        GameNetwork.Use(victim);
        // Nothing else in this test touches the bus, so it is read once to have it listening
        // before the kick is sent.
        _ = kx_NetworkEvents.Instance;
        var sender = fromMaster ? master : rogue;
        // A kick needs no table, unlike the events above: what counts is who sent it. The rogue's
        // event does reach the victim, and it is the victim's own client that turns it down.
        Assert.True(sender.RaiseEvent(PropertiesKeys.KickPlayerEvent, null, EventReceivers.Actors, targetActors: [victim.LocalPlayer.ActorNumber]));

        // An obeyed kick shows in the victim leaving the room. A refused one changes nothing, so
        // its warning is the only sign that it has been handled.
        if (fromMaster) _net.WaitFor(() => !victim.InRoom, "victim leaves", () => Frames(1));
        else _net.WaitFor(() => Logged(LogLevel.Warning, "not the master client, ignored"), "the kick is refused", () => Frames(1));

        Assert.Equal(!fromMaster, victim.InRoom);
        Assert.Equal(storedFlag, Preferences.GetInt(PropertiesKeys.KickKey, 0));
        Assert.Equal(!fromMaster, Logged(LogLevel.Warning, "not the master client, ignored"));
    }

    [Fact]
    public void LocalEventsReachSubscribersInOrderAndNobodyMeansNothing()
    {
        // Raised before anyone has subscribed: it must pass without throwing.
        kx_EventHandler.OnRoundEndEvent();
        var order = new List<string>();
        // The delegates are kept in variables so that the very same ones can be removed again.
        kx_EventHandler.RoundEnd a = () => order.Add("a");
        kx_EventHandler.RoundEnd b = () => order.Add("b");
        kx_EventHandler.LocalKillEvent kill = k => order.Add($"kill:{k.Killed}:{k.byHeadShot}");
        kx_EventHandler.OnRoundEnd += a;
        kx_EventHandler.OnRoundEnd += b;
        kx_EventHandler.onLocalKill += kill;
        try
        {
            kx_EventHandler.OnRoundEndEvent();
            kx_EventHandler.FireLocalKillEvent(new KillInfo("Ann", "Bob", "M4", true));
            kx_EventHandler.OnRoundEnd -= a;
            // With a removed, this second round adds only the final "b" to the list.
            kx_EventHandler.OnRoundEndEvent();
        }
        finally
        {
            kx_EventHandler.OnRoundEnd -= b;
            kx_EventHandler.onLocalKill -= kill;
        }
        Assert.Equal(["a", "b", "kill:Bob:True", "b"], order);
    }

    [Fact]
    public void RoomCallbacksAreRelayedThroughTheStaticDelegates()
    {
        var me = _net.Create("Ann", "relay");
        GameNetwork.Use(me);
        var relay = new VORN.Engine.Core.SceneObject("relay").AddComponent<kx_NetworkCallbacks>();
        // Gives the new component a frame to run before anything happens in the room.
        Frames(1);
        var seen = new List<string>();
        Action<Player> entered = p => seen.Add("entered:" + p.NickName);
        Action<Player> left = p => seen.Add("left:" + p.NickName);
        Action<Player> master = p => seen.Add("master:" + p.NickName);
        Action<IReadOnlyDictionary<string, object?>> room = c => seen.Add("room:" + string.Join(",", c.Keys));
        kx_NetworkCallbacks.PlayerEnteredRoom += entered;
        kx_NetworkCallbacks.PlayerLeftRoom += left;
        kx_NetworkCallbacks.MasterClientSwitched += master;
        kx_NetworkCallbacks.RoomPropertiesUpdate += room;
        try
        {
            var bob = _net.Join("Bob", "relay");
            bob.SetRoomProperties(new Dictionary<string, object?> { ["rTs1"] = 1 });
            _net.WaitFor(() => seen.Contains("room:rTs1"), "property change relayed");

            // A disabled relay passes nothing on.
            relay.Enabled = false;
            _net.Join("Cid", "relay");
            // Cid's arrival has to come in while the relay is still off; switched on too early, it
            // could pass the event on late.
            _net.Settle(100);
            relay.Enabled = true;
            bob.LeaveRoom();
            _net.WaitFor(() => seen.Contains("left:Bob"), "leave relayed");
            // Cid is missing because he joined while the relay was disabled. There is no "master:"
            // entry either, since Ann created the room and never leaves it.
            Assert.Equal(["entered:Bob", "room:rTs1", "left:Bob"], seen);
        }
        finally
        {
            kx_NetworkCallbacks.PlayerEnteredRoom -= entered;
            kx_NetworkCallbacks.PlayerLeftRoom -= left;
            kx_NetworkCallbacks.MasterClientSwitched -= master;
            kx_NetworkCallbacks.RoomPropertiesUpdate -= room;
        }
    }
}
