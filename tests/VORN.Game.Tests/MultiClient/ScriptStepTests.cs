using System.Diagnostics;
using System.Globalization;
using VORN.Game.Network.Scripting;
using VORN.Game.Progression;
using VORN.Tests.Support;
using static VORN.Game.Tests.MultiClient.ReportNumbers;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>The script steps that end in another state of the client: a death, a leave, a refused connection, an early join, a walk.</summary>
public sealed class ScriptStepTests
{
    private static object Die(string killer) => new { @do = "die", name = killer };
    private static object Leave() => new { @do = "leave" };

    private static object MoveTo(string marker, int timeout = 60) => new { @do = "moveTo", name = marker, timeout };

    private static double FirstAfter(ClientReport report, string what, double after) =>
        report.Events.First(e => e.What == what && e.ServerTime > after).ServerTime;

    [Fact]
    public void AScriptedDeathRespawnsThePlayerAfterTheRespawnTime()
    {
        using var match = new ScriptedMatch();
        match.Start("Ann", TimeSpan.Zero, Create("die", TdmRoom(120, 1)), WaitFor("spawned"), Die("Zed"), WaitFor("spawned", timeout: 30), Quit());
        var ann = match.Finish()["Ann"];

        double died = ann.Events.Single(e => e.What == "dead: Ann by Zed").ServerTime;
        double back = FirstAfter(ann, "appeared: Ann (own)", died);
        float respawn = kx_GameData.Instance!.PlayerRespawnTime;
        // Never early; late only by the frames of a busy machine.
        Assert.InRange(back - died, respawn - 0.05, respawn + 1.5);
        Assert.Equal(1, Property(ann, "Ann", "Deaths"));
        Assert.False(ann.KillCamShown);
    }

    [Fact]
    public void ALeaveEndsBackFromTheRoomSoThatACreateRightAfterIsTaken()
    {
        using var match = new ScriptedMatch();
        // The leave ends in the lobby, from where the second room is entered straight, as the first was.
        match.JoinRoomsDirectly();
        match.Start("Ann", TimeSpan.Zero, Create("first", TdmRoom(120, 1)), WaitFor("inMatch"), Leave(),
            Create("second", TdmRoom(120, 1)), WaitFor("inMatch"), Quit());
        var ann = match.Finish()["Ann"];

        Assert.Equal("second", ann.Room);
        Assert.Equal("Arena", ann.Scene);
        // The match scene had gone before the second room was asked for.
        var events = ann.Events.Select(e => e.What).ToList();
        int left = events.IndexOf("left room"), second = events.IndexOf("joined room second");
        Assert.True(left >= 0 && second > left, string.Join("\n", events));
        Assert.Contains(events[left..second], e => e.StartsWith("scene loaded: ", StringComparison.Ordinal) && e != "scene loaded: Arena");
    }

    [Fact]
    public void AConnectionTheServerRefusesFailsAtOnceNamingTheCause()
    {
        using var match = new ScriptedMatch(gameVersion: "0.9");
        match.Start("Ann", TimeSpan.Zero, Create("never", TdmRoom(60, 1)));
        var ann = match.Failed("Ann");
        Assert.Equal(["connect failed: VersionMismatch"], ann.Failures);
    }

    [Fact]
    public void AJoinerThatStartsBeforeTheRoomExistsJoinsOnceItIsThere()
    {
        using var match = new ScriptedMatch();
        match.Start("Bob", TimeSpan.Zero, Join("later"), WaitFor("master"), Quit());
        // Bob is connected, so his first join has gone out before Ann's process is even up.
        Poll.Until(() => match.Server.GetStats().Connections > 0, "Bob connected", timeoutMs: 90_000);
        match.Start("Ann", TimeSpan.Zero, Create("later", TdmRoom(60, 1)), WaitFor("players", 2), Quit());
        var reports = match.Finish();
        var bob = reports["Bob"];

        Assert.Contains(bob.Events, e => e.What == "join retried: RoomNotFound");
        Assert.Equal("later", bob.Room);
        Assert.Contains(reports["Ann"].Events, e => e.What == "player entered: Bob");
    }

    [Fact]
    public void AMoveToWalksTheMapsPathsRoundWhatStandsInTheWayAndEveryStepAndShotIsHeard()
    {
        using var match = new ScriptedMatch();
        // From here the straight line to the far flag base runs head-on into a pillar, then a crate and another pillar.
        var start = new { @do = "place", position = new[] { -16f, 0f, 0f }, yaw = 90f };
        match.Start("Ann", TimeSpan.Zero, Create("walk", TdmRoom(120, 1)), WaitFor("spawned"), start, MoveTo("FlagBase_Team2"),
            new { @do = "fire", seconds = 1f }, Quit());
        var ann = match.Finish()["Ann"];

        string[] at = ann.Events.Last(e => e.What.StartsWith("character: ", StringComparison.Ordinal)).What.Split(' ');
        float x = float.Parse(at[1], CultureInfo.InvariantCulture), z = float.Parse(at[3], CultureInfo.InvariantCulture);
        Assert.True(MathF.Sqrt((x - 17f) * (x - 17f) + z * z) <= ScriptedWalker.Reach, string.Join(" ", at));

        // The mixer's record: a step every half metre or so of the 33 m walk, and the burst of shots after it.
        int Heard(string prefix) => ann.SoundsPlayed.Where(s => s.Key.StartsWith(prefix, StringComparison.Ordinal)).Sum(s => s.Value);
        string sounds = string.Join(", ", ann.SoundsPlayed.Select(s => $"{s.Key} {s.Value}"));
        Assert.True(Heard("step") >= 20, sounds);
        Assert.True(Heard("shot-") >= 3, sounds);
        // The guns of the rig are heard only when drawn, not as the character is built.
        Assert.True(Heard("draw") <= 2, sounds);
    }

    [Theory]
    [InlineData("Nowhere", 60, "no marker 'Nowhere' in this scene; there are: ", "FlagBase_Team2")]
    [InlineData("FlagBase_Team2", 1, "marker 'FlagBase_Team2' not reached within 1 s (", " m left; path Complete)")]
    public void AMoveToThatCannotArriveFailsSayingWhy(string marker, int timeout, string reason, string detail)
    {
        using var match = new ScriptedMatch();
        var start = new { @do = "place", position = new[] { -16f, 0f, -9.5f }, yaw = 90f };
        match.Start("Ann", TimeSpan.Zero, Create("walk", TdmRoom(120, 1)), WaitFor("spawned"), start, MoveTo(marker, timeout), Quit());
        var ann = match.Failed("Ann");

        string failure = Assert.Single(ann.Failures);
        Assert.StartsWith(reason, failure);
        Assert.Contains(detail, failure);
    }
}
