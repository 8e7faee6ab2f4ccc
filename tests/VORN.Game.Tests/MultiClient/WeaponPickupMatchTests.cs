using System.Globalization;
using System.Text.RegularExpressions;
using VORN.Game.Network.Scripting;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>Weapons on the ground between real clients, each its own process, on a loopback server.</summary>
public sealed partial class WeaponPickupMatchTests
{
    private static object Class(string name) => new { @do = "class", name };
    private static object PickUp(string name, int timeout) => new { @do = "pickUp", name, timeout };
    private static object Fire(float seconds) => new { @do = "fire", seconds };
    private static object Die(string killer, int gun) => new { @do = "die", name = killer, gun };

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
}
