using System.Globalization;
using System.Numerics;
using VORN.Game.Network.Scripting;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>
/// Three real clients, each its own process, in a team room with bots on Arena: Ann drops her grenade at her feet and
/// runs; Bob and a bot of his team stand beside it, Carl, of the same team, stands behind the big crate in the middle.
/// The grenade kills Bob and the bot and spares Carl, and every client sees it go off in one place and the same kills.
/// </summary>
public sealed class GrenadeFightTests
{
    // Ann stands south of the crate at the middle of the map, facing south, away from it; dropped at her feet, her
    // grenade bounces about two metres on, where Bob and the bot stand either side of it. Carl stands north of the
    // crate, within the blast's reach.
    private static readonly float[] AnnAt = [0f, 0.1f, -3f];
    private static readonly float[] BobAt = [1.5f, 0.1f, -4.9f];
    private static readonly float[] BotAt = [-1.5f, 0.1f, -4.9f];
    private static readonly float[] CarlAt = [0f, 0.1f, 2.4f];
    private static readonly float[] FarCorner = [-17f, 0.1f, 17f];
    private const float Hold = 60f;

    private static Dictionary<string, object> Room() => new()
    {
        ["rGm"] = "TDM", ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = 300, ["rGpr"] = 1, ["rG"] = 50,
        ["rAt"] = false, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = true,
    };

    private static object Team(string team) => new { @do = "team", team };
    private static object Place(float[] position, float yaw = 0f) => new { @do = "place", position, yaw };
    private static object HoldBots(string team, float[] position) => new { @do = "holdBots", team, position, seconds = Hold };

    private static List<Vector3> Blasts(ClientReport report) => report.Events
        .Where(e => e.What.StartsWith("blast: ", StringComparison.Ordinal))
        .Select(e =>
        {
            var parts = e.What.Split(' ');
            return new Vector3(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture), float.Parse(parts[3], CultureInfo.InvariantCulture));
        }).ToList();

    private static int Count(ClientReport report, string what) => report.Events.Count(e => e.What == what);

    [Fact]
    public void AGrenadeKillsThePlayerAndTheBotBesideItSparesThePlayerBehindTheCrateAndEveryClientSeesTheSame()
    {
        using var match = new ScriptedMatch();
        const string room = "grenade-fight";
        match.Start("Ann", TimeSpan.Zero, new { @do = "create", room, maxPlayers = 6, properties = Room() }, Team("Team1"),
            WaitFor("teams", 3, 120), WaitFor("started", 1, 120), WaitFor("characters", 3, 120),
            HoldBots("Team2", BotAt), HoldBots("Team1", FarCorner), Place(AnnAt, 180f),
            // Bob and Carl have placed themselves and their spawn protection is over.
            Wait(4f),
            new { @do = "look", y = -3000f }, new { @do = "throw" }, Wait(1.3f),
            new { @do = "move", y = 1f, run = true, seconds = 2.5f },
            WaitFor("kills", 2, 60), WaitFor("blasts", 1, 60), Wait(2f), Quit());
        match.WaitForTeams(room, "Ann");
        match.Start("Bob", TimeSpan.Zero, Join(room), Team("Team2"), WaitFor("spawned", 1, 120), Place(BobAt, 90f),
            WaitFor("deaths", 1, 120), WaitFor("blasts", 1, 60), Wait(2f), Quit());
        match.Start("Carl", TimeSpan.Zero, Join(room), Team("Team2"), WaitFor("spawned", 1, 120), Place(CarlAt, 180f),
            WaitFor("blasts", 1, 120), Wait(3f), Quit());
        var reports = match.Finish();
        var (ann, bob, carl) = (reports["Ann"], reports["Bob"], reports["Carl"]);

        // One blast on every client, the thrower's own and the others' copies, in one place.
        var thrown = Blasts(ann);
        Assert.Single(thrown);
        Assert.DoesNotContain(ann.Events, e => e.What.StartsWith("blast: ", StringComparison.Ordinal) && e.What.EndsWith("(copy)", StringComparison.Ordinal));
        Assert.True(Vector3.Distance(thrown[0], new Vector3(AnnAt[0], 0f, AnnAt[2])) < 2.5f, $"Ann's grenade went off at {thrown[0]}, not by her feet");
        Assert.True(Vector3.Distance(thrown[0], new Vector3(CarlAt[0], 0f, CarlAt[2])) < 8f, $"Carl stood out of the blast's reach of {thrown[0]}");
        foreach (var other in new[] { bob, carl })
        {
            var seen = Blasts(other);
            Assert.Single(seen);
            Assert.True(Vector3.Distance(seen[0], thrown[0]) < 0.5f, $"{other.Name} saw the blast at {seen[0]}, Ann at {thrown[0]}");
        }

        // Bob fell to Ann's grenade on every client; nobody ever hurt Carl.
        foreach (var report in new[] { ann, bob, carl })
        {
            Assert.Equal(1, Count(report, "dead: Bob by Ann"));
            Assert.DoesNotContain(report.Events, e => e.What.StartsWith("hit: Carl ", StringComparison.Ordinal) || e.What.StartsWith("dead: Carl", StringComparison.Ordinal));
        }

        // The bot of Bob's team that stood beside him fell too, to Ann, and Ann's client saw it die. Its record may
        // already be a new life's (or a new bot's) when the report is written, so the feed names it.
        Assert.True(ann.Bots.Deaths >= 1, $"Ann saw no bot die: {string.Join(", ", ann.Bots.Records.Select(r => $"{r.Name} {r.Team} {r.Deaths}"))}");
        var annKills = ann.KillFeed.Where(l => l.StartsWith("Ann|", StringComparison.Ordinal)).Order().ToList();
        var botKill = annKills.SingleOrDefault(l => l.StartsWith("Ann|BOT ", StringComparison.Ordinal));
        Assert.True(annKills.Count == 2 && annKills.Contains("Ann|Bob|") && botKill is not null, $"Ann's feed: {string.Join(" / ", ann.KillFeed)}");
        Assert.DoesNotContain(ann.Bots.Records, r => r.Team == VORN.Game.Match.Team.Team1 && botKill.Contains("|" + r.Name + "|", StringComparison.Ordinal));

        // The same two kills in every client's feed, both Ann's.
        foreach (var report in new[] { bob, carl })
        {
            var lines = report.KillFeed.Where(l => l.StartsWith("Ann|", StringComparison.Ordinal)).Order().ToList();
            Assert.True(annKills.SequenceEqual(lines), $"{report.Name}'s feed: {string.Join(" / ", report.KillFeed)}");
        }
    }
}
