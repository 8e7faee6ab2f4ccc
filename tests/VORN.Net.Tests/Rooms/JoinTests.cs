/*
 * Checks how players get into rooms, by name, by creating one and by random match, and what stops
 * them. A test builds its rooms through the harness, lets a further client try to enter, then
 * waits for either InRoom or a recorded join failure and compares the error code. The last two
 * tests cover who may change a room's state and how long an empty room stays. Requests are
 * answered later, so a wait stands between a request and the checks on its outcome.
 */
using VORN.Net.Protocol;
using VORN.Net.Tests.Support;

namespace VORN.Net.Tests.Rooms;

public class JoinTests
{
    public enum Obstacle { Full, Closed, Missing, WrongPassword, NicknameTaken }

    [Theory]
    [InlineData(Obstacle.Full, ErrorCode.RoomFull)]
    [InlineData(Obstacle.Closed, ErrorCode.RoomClosed)]
    [InlineData(Obstacle.Missing, ErrorCode.RoomNotFound)]
    [InlineData(Obstacle.WrongPassword, ErrorCode.WrongPassword)]
    [InlineData(Obstacle.NicknameTaken, ErrorCode.NicknameTaken)]
    public void JoiningByNameFailsWithTheCodeOfWhatIsInTheWay(Obstacle obstacle, ErrorCode expected)
    {
        using var net = new NetHarness();
        // Ann takes the one place herself when the limit is 1. The password "secret" is set just
        // for the wrong-password case, where the "guess" sent below doesn't match it.
        var options = new RoomOptions { MaxPlayers = obstacle == Obstacle.Full ? (byte)1 : (byte)4, Password = obstacle == Obstacle.WrongPassword ? "secret" : "" };
        var master = net.Creator("Ann", "arena", options);
        if (obstacle == Obstacle.Closed)
        {
            Assert.True(master.Client.SetRoomState(isOpen: false));
            // The joiner must not try before the closing has taken effect, or it could still get
            // in.
            net.WaitFor(() => !master.Room.IsOpen, "room closed");
        }

        // "ann" differs from the creator's "Ann" in case alone, so names that differ only in case
        // count as taken.
        var joiner = net.Connected(obstacle == Obstacle.NicknameTaken ? "ann" : "Bob");
        joiner.Client.JoinRoom(obstacle == Obstacle.Missing ? "nowhere" : "arena", "guess");
        net.WaitFor(() => joiner.Seen.JoinFailures.Count > 0, "refusal");

        Assert.Equal(expected, joiner.Seen.JoinFailures.Single().Code);
        Assert.False(string.IsNullOrWhiteSpace(joiner.Seen.JoinFailures.Single().Message));
        // A refusal costs the client nothing but the attempt: it stays connected and ready, and
        // the room still counts Ann alone.
        Assert.False(joiner.Client.InRoom);
        Assert.True(joiner.Client.IsConnectedAndReady);
        Assert.Equal(1, master.Room.PlayerCount);
    }

    [Fact]
    public void TheRightPasswordLetsAPlayerInAndThePasswordNeverReachesTheRoomList()
    {
        using var net = new NetHarness();
        net.Creator("Ann", "private", new RoomOptions { Password = "secret", PropertiesListedInLobby = ["rGm"], CustomProperties = { ["rGm"] = "TDM" } });
        var browser = net.Connected("Cid");
        browser.Client.JoinLobby();
        net.WaitFor(() => browser.Client.RoomList.ContainsKey("private"), "room listed");
        var listed = browser.Client.RoomList["private"];
        Assert.True(listed.HasPassword);
        // Comparing the whole dictionary also shows that no other key, such as one carrying the
        // password, is listed.
        Assert.Equal(new Dictionary<string, object?> { ["rGm"] = "TDM" }, listed.CustomProperties);

        var joiner = net.Connected("Bob");
        joiner.Client.JoinRoom("private", "secret");
        net.WaitFor(() => joiner.Client.InRoom, "joined");
    }

    [Fact]
    public void CreatingARoomUnderATakenNameFailsAndAnEmptyNameIsGenerated()
    {
        using var net = new NetHarness();
        net.Creator("Ann", "arena");
        var second = net.Connected("Bob");
        second.Client.CreateRoom("arena", new RoomOptions());
        net.WaitFor(() => second.Seen.JoinFailures.Count > 0, "refusal");
        Assert.Equal(ErrorCode.RoomNameTaken, second.Seen.JoinFailures.Single().Code);
        Assert.Contains("create-failed", second.Seen.Names);

        // The same client tries again after its failure, which shows that a refused creation
        // leaves it usable. With null for a name it must still end up in a room with a name of its
        // own.
        second.Client.CreateRoom(null, new RoomOptions());
        net.WaitFor(() => second.Client.InRoom, "created");
        Assert.False(string.IsNullOrEmpty(second.Room.Name));
        Assert.NotEqual("arena", second.Room.Name);
        // This is Bob's complete history, so the failed attempt raised nothing else, and
        // created-room comes before joined-room.
        Assert.Equal(["connected", "create-failed", "created-room", "joined-room"], second.Seen.Names);
    }

    [Fact]
    public void JoinRandomTakesARoomThatMatchesTheFilterAndFailsWhenNoneDoes()
    {
        using var net = new NetHarness();
        var listed = new[] { "rGm" };
        net.Creator("Ann", "tdm", new RoomOptions { PropertiesListedInLobby = listed, CustomProperties = { ["rGm"] = "TDM" } });
        net.Creator("Bob", "ffa", new RoomOptions { PropertiesListedInLobby = listed, CustomProperties = { ["rGm"] = "FFA" } });
        // Matches the CTF filter used below but is closed, so Eve's search has a candidate by
        // properties and must still fail.
        net.Creator("Dan", "closed", new RoomOptions { IsOpen = false, PropertiesListedInLobby = listed, CustomProperties = { ["rGm"] = "CTF" } });

        var seeker = net.Connected("Cid");
        seeker.Client.JoinRandomRoom(new Dictionary<string, object?> { ["rGm"] = "FFA" });
        net.WaitFor(() => seeker.Client.InRoom, "random join");
        Assert.Equal("ffa", seeker.Room.Name);

        var unlucky = net.Connected("Eve");
        unlucky.Client.JoinRandomRoom(new Dictionary<string, object?> { ["rGm"] = "CTF" });
        net.WaitFor(() => unlucky.Seen.JoinFailures.Count > 0, "no match");
        Assert.Equal(ErrorCode.NoMatchFound, unlucky.Seen.JoinFailures.Single().Code);
        Assert.Contains("join-random-failed", unlucky.Seen.Names);
    }

    [Fact]
    public void OnlyTheMasterChangesOpenVisibleAndThePlayerLimit()
    {
        using var net = new NetHarness();
        var master = net.Creator("Ann", "arena", new RoomOptions { MaxPlayers = 8 });
        var other = net.Joiner("Bob", "arena");

        // The refusal is the return value itself: a player who isn't the master learns it at once,
        // with no wait for the server.
        Assert.False(other.Client.SetRoomState(isOpen: false));
        Assert.True(master.Client.SetRoomState(isVisible: false, maxPlayers: 2));
        net.WaitFor(() => other.Room.MaxPlayers == 2 && master.Room.MaxPlayers == 2, "state change");
        Assert.False(other.Room.IsVisible);
        // The master's call didn't name isOpen, and an argument left out keeps its present value.
        Assert.True(other.Room.IsOpen);

        var third = net.Connected("Cid");
        // Ann and Bob already fill the new limit of 2, down from 8, so Cid is the third and is
        // turned away.
        third.Client.JoinRoom("arena");
        net.WaitFor(() => third.Seen.JoinFailures.Count > 0, "full now");
        Assert.Equal(ErrorCode.RoomFull, third.Seen.JoinFailures.Single().Code);
    }

    [Fact]
    public void AnEmptyRoomLivesForItsTimeToLiveAndIsThenRemoved()
    {
        using var net = new NetHarness();
        var ann = net.Creator("Ann", "kept", new RoomOptions { EmptyRoomTtlMs = 1500 });
        net.Creator("Bob", "gone");
        ann.Client.LeaveRoom();
        // Two rooms with one player in them means that "kept" is still there but empty, while Bob
        // sits in "gone".
        net.WaitFor(() => net.Server.GetStats() is { Rooms: 2, PlayersInRooms: 1 } && !ann.Client.InRoom, "ann left, room kept");
        var back = net.Connected("Cid");
        back.Client.JoinRoom("kept");
        net.WaitFor(() => back.Client.InRoom, "rejoined the kept room");
        // Whoever enters an empty room becomes its master, even though Ann created it.
        Assert.True(back.Me.IsMasterClient);
        back.Client.LeaveRoom();
        // Bob stays in "gone" throughout, so the count falls from 2 to 1 when "kept" has been
        // empty for its 1500 ms again. The wait allows well over that.
        net.WaitFor(() => net.Server.GetStats().Rooms == 1, "kept room expired", timeoutMs: 6000);
    }
}
