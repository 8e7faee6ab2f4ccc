using System.Globalization;
using System.Text.RegularExpressions;
using VORN.Game.Network.Scripting;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>Weapons and kits on the ground between real clients, each its own process, on a loopback server.</summary>
public sealed partial class WeaponPickupMatchTests
{
    private static object Class(string name) => new { @do = "class", name };
    private static object PickUp(string name, int timeout) => new { @do = "pickUp", name, timeout };
    private static object Fire(float seconds) => new { @do = "fire", seconds };
    private static object Die(string killer, int gun) => new { @do = "die", name = killer, gun };
    private static object Place(float x, float z, float yaw) => new { @do = "place", position = new[] { x, 0f, z }, yaw };
    private static object CallDrop() => new { @do = "callDrop" };
    private static object TakeKit(int timeout) => new { @do = "takeKit", timeout };

    [GeneratedRegex(@"^held: (?<name>.+) (?<rounds>\d+) / (?<spare>\d+)$")]
    private static partial Regex HeldLine();

    [GeneratedRegex(@"Weapon thrown: (?<pickup>\S+) \((?<name>[^,]+), (?<spare>\d+) spare, (?<rounds>\d+) loaded\) by (?<by>\S+)$")]
    private static partial Regex ThrownLine();

    private static List<(string name, int rounds, int spare)> Held(ClientReport report) => report.Events
        .Select(e => HeldLine().Match(e.What)).Where(m => m.Success)
        .Select(m => (m.Groups["name"].Value, Number(m, "rounds"), Number(m, "spare"))).ToList();

    private static List<(string pickup, string name, int rounds, int spare, string by)> Thrown(ClientReport report) => report.Log
        .Select(l => ThrownLine().Match(l)).Where(m => m.Success)
        .Select(m => (m.Groups["pickup"].Value, m.Groups["name"].Value, Number(m, "rounds"), Number(m, "spare"), m.Groups["by"].Value)).ToList();

    private static int Number(System.Text.RegularExpressions.Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static List<string> TakenLines(ClientReport report) => report.Log.Where(l => l.Contains("Weapon picked up: ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void APlayerKilledWithARifleDropsItWithItsRoundsAndAnotherClientTakesItAndFiresIt()
    {
        using var match = new ScriptedMatch();
        const string room = "dropped-rifle";
        // Ann's class carries no rifle (a sniper and a pistol): the rifle she ends up with can only be Bob's.
        match.Start("Ann", TimeSpan.Zero, Class("Recon"), Create(room, TdmRoom(300, 1)), WaitFor("spawned"), WaitFor("players", 2),
            PickUp("M4", 150), Fire(1f), Quit());
        match.WaitForTeams(room, "Ann");
        match.Start("Bob", TimeSpan.Zero, Class("Assault"), Join(room), WaitFor("spawned"), WaitFor("started"), Fire(0.5f), Die("Ann", 0),
            WaitFor("weaponsTaken", 1, 150), Quit());
        var reports = match.Finish();
        var (ann, bob) = (reports["Ann"], reports["Bob"]);

        // What Bob held as he died is what fell, on both clients, under one name.
        var bobHeld = Held(bob).Last();
        Assert.Equal("M4", bobHeld.name);
        var dropped = Assert.Single(Thrown(bob), t => t.by == "Bob");
        Assert.Equal(("M4", bobHeld.rounds, bobHeld.spare), (dropped.name, dropped.rounds, dropped.spare));
        Assert.Contains(dropped, Thrown(ann));

        // Ann took it, once, as both clients saw it; the sniper it replaced fell in its place.
        string takenLine = $"Info: Weapon picked up: {dropped.pickup} by Ann";
        Assert.Equal([takenLine], TakenLines(ann));
        Assert.Equal([takenLine], TakenLines(bob));
        Assert.Contains(Thrown(ann), t => t is { name: "Sniper", by: "Ann" });

        // In her hands it held Bob's rounds, and her firing spent them.
        var annHeld = Held(ann);
        Assert.True(annHeld.Count >= 2, string.Join("\n", ann.Events.Select(e => e.What)));
        var (afterPickUp, afterFire) = (annHeld[^2], annHeld[^1]);
        Assert.Equal(("M4", bobHeld.rounds, bobHeld.spare), afterPickUp);
        Assert.Equal("M4", afterFire.name);
        Assert.True(afterFire.rounds < afterPickUp.rounds, $"Ann fired from {afterPickUp.rounds} rounds to {afterFire.rounds}");
    }

    [Fact]
    public void ASupplyDropLandsOnEveryClientAndOfTwoPlayersAtItsKitOnlyOneTakesIt()
    {
        using var match = new ScriptedMatch();
        const string room = "supply-drop";
        // A support player's drop leaves ammunition, which anyone alive takes; it is thrown along an open lane.
        match.Start("Ann", TimeSpan.Zero, Class("Support"), Create(room, TdmRoom(300, 1)), WaitFor("spawned"), WaitFor("players", 2), WaitFor("started"),
            Place(-8f, -14f, 90f), CallDrop(), TakeKit(90), Quit());
        match.WaitForTeams(room, "Ann");
        match.Start("Bob", TimeSpan.Zero, Class("Support"), Join(room), WaitFor("spawned"), TakeKit(120), Quit());
        var reports = match.Finish();
        var (ann, bob) = (reports["Ann"], reports["Bob"]);

        static List<string> Lines(ClientReport report, string start) => report.Log.Where(l => l.StartsWith("Info: " + start, StringComparison.Ordinal)).ToList();
        // One drop, called by Ann, seen by both.
        var called = Assert.Single(Lines(ann, "Supply drop called: "));
        Assert.Equal([called], Lines(bob, "Supply drop called: "));
        Assert.EndsWith("(Ammo) by Ann", called);

        // Both asked for the kit; both clients gave it to the same one.
        var taken = Assert.Single(Lines(ann, "Kit taken: "));
        Assert.Equal([taken], Lines(bob, "Kit taken: "));
        string winner = taken.Split(" by ")[1];
        Assert.Contains(winner, new[] { "Ann", "Bob" });

        // Only the winner's weapon took the rounds.
        foreach (var report in new[] { ann, bob })
        {
            var held = Held(report);
            var (before, after) = (held[^2], held[^1]);
            if (report.Name == winner) Assert.True(after.spare > before.spare, $"{report.Name}: {before} -> {after}");
            else Assert.Equal(before.spare, after.spare);
        }
    }

    [Fact]
    public void OfTwoPlayersTakingTheMapsShotgunAsTheMatchStartsExactlyOneGetsItOnBothClients()
    {
        using var match = new ScriptedMatch();
        const string room = "one-shotgun";
        // Both go for it at one moment of the shared round clock, well after both have come in.
        match.Start("Ann", TimeSpan.Zero, Create(room, TdmRoom(300, 1)), WaitFor("spawned"), WaitFor("clockBelow", 288, 120), PickUp("Shotgun", 90),
            WaitFor("weaponsTaken", 1), Quit());
        match.WaitForTeams(room, "Ann");
        match.Start("Bob", TimeSpan.Zero, Join(room), WaitFor("spawned"), WaitFor("clockBelow", 288, 120), PickUp("Shotgun", 90), WaitFor("weaponsTaken", 1), Quit());
        var reports = match.Finish();
        var (ann, bob) = (reports["Ann"], reports["Bob"]);

        var taken = Assert.Single(TakenLines(ann));
        Assert.Equal([taken], TakenLines(bob));
        string winner = taken.Split(" by ")[1];
        foreach (var report in new[] { ann, bob })
        {
            // The winner holds the shotgun, the other still his rifle.
            var held = Held(report).Last();
            Assert.Equal(report.Name == winner ? "Shotgun" : "M4", held.name);
        }
    }
}
