/*
 * Checks what a client can learn about rooms and people: the lobby's room list, friend queries,
 * nicknames and user ids. The lobby tests keep one client outside the rooms as a browser while
 * others create and change rooms, and compare its RoomList and the lists it was sent. The later
 * tests look at the same player from two sides, its own and another client's, to see what is
 * shared and what is withheld.
 */
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;

namespace VORN.Net.Tests.Rooms;

public class LobbyAndFriendsTests
{
    [Fact]
    public void TheLobbyListsVisibleRoomsWithTheirListedPropertiesAndFollowsTheirChanges()
    {
        using var net = new NetHarness();
        var browser = net.Connected("Zed");
        browser.Client.JoinLobby();
        net.WaitFor(() => browser.Client.InLobby, "lobby");

        var master = net.Creator("Ann", "arena", new RoomOptions
        {
            MaxPlayers = 8,
            PropertiesListedInLobby = ["rGm", "rMp"],
            CustomProperties = { ["rGm"] = "TDM", ["rMp"] = 200, ["secretish"] = "x" },
        });
        net.Creator("Bob", "hidden", new RoomOptions { IsVisible = false });
        net.WaitFor(() => browser.Client.RoomList.ContainsKey("arena"), "listed");
        var entry = browser.Client.RoomList["arena"];
        Assert.Equal((1, (byte)8, true), (entry.PlayerCount, entry.MaxPlayers, entry.IsOpen));
        Assert.Equal(new Dictionary<string, object?> { ["rGm"] = "TDM", ["rMp"] = 200 }, entry.CustomProperties);
        // The totals count more than the list shows: the hidden room makes the second room, and
        // Zed, who is in no room, makes the third player beside Ann and Bob.
        net.WaitFor(() => browser.Client is { RoomCount: 2, PlayersOnline: 3 }, "counts");
        Assert.False(browser.Client.RoomList.ContainsKey("hidden"));

        net.Joiner("Cid", "arena");
        master.Client.SetRoomProperties(new Dictionary<string, object?> { ["rGm"] = "FFA" });
        // The join and the property change come from different clients and may show up in separate
        // updates, so both are awaited in one condition.
        net.WaitFor(() => browser.Client.RoomList["arena"] is { PlayerCount: 2 } e && e.CustomProperties["rGm"] is "FFA", "updates");

        master.Client.SetRoomState(isVisible: false);
        net.WaitFor(() => !browser.Client.RoomList.ContainsKey("arena"), "hidden room removed");
        // Leaving the list is announced by an entry flagged RemovedFromList, not just by the
        // room's absence from later lists.
        Assert.Contains(browser.Seen.RoomLists.SelectMany(l => l), e => e.Name == "arena" && e.RemovedFromList);
    }

    [Fact]
    public void ANewcomerToTheLobbyGetsTheWholeListAtOnce()
    {
        using var net = new NetHarness();
        net.Creator("Ann", "one");
        net.Creator("Bob", "two");
        // Both rooms must be listed before Zed enters, since the check is that the first list he
        // gets holds both.
        net.Settle(150);
        var browser = net.Connected("Zed");
        browser.Client.JoinLobby();
        net.WaitFor(() => browser.Seen.RoomLists.Count > 0, "list");
        Assert.Equal(0, browser.Client.MalformedMessages);
        Assert.Equal(["one", "two"], browser.Seen.RoomLists[0].Select(r => r.Name).Order());
    }

    [Fact]
    public void AFriendQuerySaysWhoIsOnlineAndInWhichRoomOneQueryAtATime()
    {
        using var net = new NetHarness();
        net.Creator("Ann", "arena");
        net.Connected("Bob", userId: "bob-id");
        var asker = net.Connected("Zed");

        Assert.True(asker.Client.FindFriends(["Ann", "bob-id", "nobody"]));
        // Asked before the first answer could be processed, so that query is still pending and
        // this one is turned down at once.
        Assert.False(asker.Client.FindFriends(["Ann"]));
        net.WaitFor(() => asker.Seen.FriendAnswers.Count == 1, "answer");
        // Friends are looked up by user id. Ann is online but has "Ann" as a nickname, so she
        // counts as offline, while Bob is found by "bob-id" and has no room to name. The answers
        // keep the order of the question.
        Assert.Equal(
            [new FriendInfo("Ann", false, ""), new FriendInfo("bob-id", true, ""), new FriendInfo("nobody", false, "")],
            asker.Client.Friends);

        var ann = net.Connected("Ann2", userId: "ann-id");
        ann.Client.CreateRoom("arena2", new RoomOptions());
        net.WaitFor(() => ann.Client.InRoom, "ann in room");
        Assert.True(asker.Client.FindFriends(["ann-id"]));
        net.WaitFor(() => asker.Seen.FriendAnswers.Count == 2, "second answer");
        Assert.Equal(new FriendInfo("ann-id", true, "arena2"), asker.Client.Friends.Single());
        Assert.True(asker.Client.Friends.Single().IsInRoom);
        // Ann has no query pending, but she is in a room, and there the call returns false.
        Assert.False(ann.Client.FindFriends(["bob-id"]));
    }

    [Fact]
    public void NicknamesAreUniqueInARoomAndAChangeReachesEveryone()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "r");
        var bob = net.Joiner("Bob", "r");
        bob.Client.NickName = "ANN";
        net.WaitFor(() => bob.Seen.Refusals.Count == 1, "taken");
        // "ANN" clashes with "Ann" despite the different case. The refusal comes from the server,
        // and afterwards Bob's own copy must read "Bob".
        Assert.Equal((ClientOp.SetNickname, ErrorCode.NicknameTaken), bob.Seen.Refusals[0]);
        Assert.Equal("Bob", bob.Me.NickName);

        bob.Client.NickName = "Robert";
        net.WaitFor(() => ann.Room.GetPlayer(bob.Me.ActorNumber)!.NickName == "Robert" && bob.Me.NickName == "Robert", "renamed");
        Assert.Contains("renamed:Robert", ann.Seen.Names);
    }

    [Fact]
    public void UserIdsAreShownToOthersOnlyWhenTheRoomPublishesThem()
    {
        using var net = new NetHarness();
        var open = net.Connected("Ann", userId: "ann-id");
        open.Client.CreateRoom("published", new RoomOptions { PublishUserId = true });
        var closed = net.Connected("Bob", userId: "bob-id");
        closed.Client.CreateRoom("private", new RoomOptions());
        net.WaitFor(() => open.Client.InRoom && closed.Client.InRoom, "rooms");
        var a = net.Joiner("Cid", "published");
        var b = net.Joiner("Dan", "private");
        Assert.Equal("ann-id", a.Room.GetPlayer(open.Me.ActorNumber)!.UserId);
        Assert.Null(b.Room.GetPlayer(closed.Me.ActorNumber)!.UserId);
        // The room hides Bob's id from Dan, but Bob still sees his own.
        Assert.Equal("bob-id", closed.Me.UserId);
    }
}
