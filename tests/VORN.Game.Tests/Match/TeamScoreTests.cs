using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Tests.Support;

namespace VORN.Game.Tests.Match;

/// <summary>The master's team points against a real room server: every point lands, however close the writes come.</summary>
[Collection(EngineCollection.Name)]
public sealed class TeamScoreTests : GameTest
{
    private readonly LoopbackRoom _net = new();

    public override void Dispose()
    {
        _net.Dispose();
        base.Dispose();
    }

    private static string Scores(RoomClient client) => client.CurrentRoom is { } room
        ? $"{room.GetRoomScore(Team.Team1)}:{room.GetRoomScore(Team.Team2)}"
        : "not in the room";

    [Fact]
    public void PointsScoredWhileEarlierOnesAreOnTheirWayAllLand()
    {
        var ann = _net.Create("Ann", "r", new Dictionary<string, object?> { [PropertiesKeys.Team1Score] = 0, [PropertiesKeys.Team2Score] = 0 });
        var bob = _net.Join("Bob", "r");
        GameNetwork.Use(ann);

        var room = ann.CurrentRoom!;
        foreach (var (team, points) in new[] { (Team.Team1, 1), (Team.Team1, 1), (Team.Team2, 1), (Team.Team1, 3) })
        {
            room.SetTeamScore(team, points);
            // Some points go out before the last echo came back, some while it is coming.
            ann.Service();
        }

        _net.WaitFor(() => Scores(ann) == "5:1" && Scores(bob) == "5:1", $"5:1 everywhere (Ann {Scores(ann)}, Bob {Scores(bob)})");
        _net.Settle();
        Assert.Equal("5:1", Scores(bob));
    }

    [Fact]
    public void APointAddedToAValueThatChangedUnheardGoesOnTheNewValue()
    {
        var ann = _net.Create("Ann", "r", new Dictionary<string, object?> { [PropertiesKeys.Team1Score] = 0 });
        var bob = _net.Join("Bob", "r");
        GameNetwork.Use(ann);

        // Bob's write reaches the room before Ann's point, and Ann has not heard of it when she scores.
        bob.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.Team1Score] = 10 }, expected: new Dictionary<string, object?> { [PropertiesKeys.Team1Score] = 0 });
        Poll.Until(() => bob.CurrentRoom!.GetRoomScore(Team.Team1) == 10, "Bob's write confirmed", bob.Service);
        ann.CurrentRoom!.SetTeamScore(Team.Team1, 1);

        _net.WaitFor(() => Scores(ann) == "11:0" && Scores(bob) == "11:0", $"11 for team 1 everywhere (Ann {Scores(ann)}, Bob {Scores(bob)})");
    }
}
