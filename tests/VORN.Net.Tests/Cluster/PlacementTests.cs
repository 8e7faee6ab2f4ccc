using VORN.Cluster;
using VORN.Net.Server;

namespace VORN.Net.Tests.Cluster;

/// <summary>Where new rooms and quick matches go among a region's servers.</summary>
public sealed class PlacementTests
{
    private static ServerEntry Server(string id, int load, int capacity = 100, params RoomSummary[] rooms) =>
        new(id, $"10.0.0.{id.Length}:5055", "eu", capacity, load, rooms);

    private static RoomSummary Room(string name, int players, int max = 8, bool open = true, bool password = false) =>
        new(name, players, max, open, password);

    [Theory]
    // The smallest share of capacity wins, not the fewest connections.
    [InlineData("b", 50, 100, 60, 200)]
    [InlineData("a", 10, 100, 10, 50)]
    // A full server takes nothing even when it is the least loaded by share.
    [InlineData("b", 0, 0, 90, 100)]
    public void ANewRoomGoesToTheServerWithTheSmallestShareOfItsCapacityInUse(string expected, int loadA, int capacityA, int loadB, int capacityB)
    {
        var chosen = Placement.LeastLoaded([Server("a", loadA, capacityA), Server("b", loadB, capacityB)]);
        Assert.Equal(expected, chosen?.Id);
    }

    [Fact]
    public void NoServerWithSpaceMeansNoPlace()
    {
        Assert.Null(Placement.LeastLoaded([Server("a", 100), Server("b", 120)]));
        Assert.Null(Placement.QuickMatch([Server("a", 100, 100, Room("open", 1))]));
        Assert.Null(Placement.QuickMatch([]));
    }

    [Fact]
    public void AQuickMatchFillsTheFullestJoinableRoomOnAnyServerBeforeOpeningANewOne()
    {
        var busy = Server("busy", 80, 100, Room("two", 2), Room("full", 8), Room("closed", 7, open: false));
        var idle = Server("idle", 1, 100, Room("locked", 7, password: true), Room("five", 5), Room("empty", 0));

        var choice = Placement.QuickMatch([busy, idle]);

        Assert.NotNull(choice);
        Assert.Equal(("idle", "five"), (choice.Server.Id, choice.Room?.Name));
    }

    [Fact]
    public void AQuickMatchWithoutAJoinableRoomOpensOneOnTheLeastLoadedServer()
    {
        var busy = Server("busy", 80, 100, Room("full", 8), Room("closed", 3, open: false));
        var idle = Server("idle", 1, 100, Room("locked", 2, password: true), Room("empty", 0));
        // A joinable room on a server that is full itself is passed over: its server would refuse the connection.
        var packed = Server("packed", 100, 100, Room("open", 1));

        var choice = Placement.QuickMatch([busy, idle, packed]);

        Assert.NotNull(choice);
        Assert.Equal("idle", choice.Server.Id);
        Assert.Null(choice.Room);
    }
}
