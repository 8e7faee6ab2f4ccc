using VORN.Game.Bots;
using VORN.Game.Network.Scripting;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>
/// A team deathmatch room with bots, played by three real clients in their own processes: the master "Ann" and two
/// players who join later. After a minute of play the master's process is killed and the bots go on under the new one.
/// </summary>
public sealed class BotMatchTests
{
    private const int PlayBeforeKill = 66;
    private const int PlayAfterKill = 28;

    private static Dictionary<string, object> BotRoom() => new()
    {
        ["rGm"] = "TDM", ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = 300, ["rGpr"] = 1, ["rG"] = 500,
        ["rAt"] = true, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = true,
    };

    private static string Scoreboard(ReportBotSample s) =>
        string.Join("; ", s.Records.Select(r => $"{r.Name} {r.Team} {r.Kills}/{r.Deaths}/{r.Score}").Concat(s.Players));

    private static string Stats(ReportBotSample s) =>
        string.Join("; ", s.Records.Select(r => $"{r.Name} {r.Team} {r.Kills}/{r.Deaths}/{r.Score}").Order(StringComparer.Ordinal));

    /// <summary>Whether <paramref name="other"/> showed the same scoreboard as <paramref name="sample"/> within the time messages take.</summary>
    private static bool SeenAlike(ReportBotSample sample, ClientReport other, double within = 0.75) =>
        other.Bots.Samples.Any(o => Math.Abs(o.Wall - sample.Wall) <= within && Scoreboard(o) == Scoreboard(sample));

    [Fact]
    public void BotsFightAlikeOnEveryClientAndGoOnUnderTheNextMaster()
    {
        using var match = new ScriptedMatch();
        match.Start("Ann", TimeSpan.Zero, new { @do = "create", room = "bots", properties = BotRoom(), maxPlayers = 10 },
            WaitFor("started"), Wait(PlayBeforeKill), Kill());
        match.Start("Bob", TimeSpan.Zero, Join("bots"), WaitFor("started"), WaitFor("master", timeout: PlayBeforeKill + 60), Wait(PlayAfterKill), Quit());
        // The server hands the room to the player who came first: Cid comes once Bob is in.
        match.WaitForServer(s => s.PlayersInRooms == 2, "Ann and Bob in the room");
        match.Start("Cid", TimeSpan.Zero, Join("bots"), WaitFor("started"), Wait(PlayBeforeKill + PlayAfterKill), Quit());
        var reports = match.Finish("Ann");
        var (bob, cid) = (reports["Bob"], reports["Cid"]);

        // Three players took three of the ten places: seven bots keep records, named alike everywhere.
        var before = bob.Bots.Samples.Where(s => !s.IsMaster).ToList();
        var after = bob.Bots.Samples.Where(s => s.IsMaster).ToList();
        Assert.True(before.Count > 200 && after.Count > 60, $"{before.Count} samples before and {after.Count} after the switch");
        var lastBefore = before[^1];
        Assert.True(lastBefore.Records.Count == 7, "before the switch: " + Stats(lastBefore));

        // The bots moved, held cover, fired, killed and died on the master's word, seen by the others.
        var sixtySeconds = before.First(s => s.Wall >= before[0].Wall + 60);
        Assert.True(sixtySeconds.Travelled > 100, $"bots travelled {sixtySeconds.Travelled:0} m");
        Assert.True(sixtySeconds.Shots > 50, $"{sixtySeconds.Shots} shots seen");
        Assert.True(sixtySeconds.Records.Sum(r => r.Kills) >= 3, Stats(sixtySeconds));
        Assert.True(sixtySeconds.Records.Sum(r => r.Deaths) >= 3, Stats(sixtySeconds));
        Assert.True(cid.Bots.Deaths >= 3 && cid.Bots.Shots >= 50, $"Cid saw {cid.Bots.Deaths} deaths and {cid.Bots.Shots} shots");
        Assert.True(bob.Bots.CoverSightings > 0, "the bots never held cover");

        // After a minute of play both players show the same scoreboard, players and bots.
        Assert.True(SeenAlike(sixtySeconds, cid), $"Bob: {Scoreboard(sixtySeconds)}\nCid near then: {string.Join("\n", cid.Bots.Samples.Where(s => Math.Abs(s.Wall - sixtySeconds.Wall) < 1).Select(Scoreboard))}");
        int agreeing = before.Count(s => s.Wall > before[0].Wall + 10 && SeenAlike(s, cid));
        int compared = before.Count(s => s.Wall > before[0].Wall + 10 && cid.Bots.Samples.Any(o => Math.Abs(o.Wall - s.Wall) <= 0.75));
        Assert.True(agreeing >= compared * 0.95, $"only {agreeing} of {compared} moments agree");

        // The new master took the bots over in one pass, every record (its log says how many), and brought every bot
        // back with the same statistics, none lost and none twice.
        Assert.Contains($"Info: Bots taken over by the new master client: {lastBefore.Records.Count}.", bob.Log);
        var takenOver = after.FirstOrDefault(s => s.Living.Count == s.Records.Count);
        if (takenOver is null) Assert.Fail("the new master never had every bot back: " + Stats(after[^1]));
        Assert.True(Stats(lastBefore) == Stats(takenOver), $"before: {Stats(lastBefore)}\ntaken over: {Stats(takenOver)}");
        Assert.All(after.Concat(cid.Bots.Samples), s => Assert.True(s.Living.Count == s.Living.Distinct().Count(), "living twice: " + string.Join(", ", s.Living)));
        Assert.All(after, s => Assert.All(s.Living, name => Assert.Contains(s.Records, r => r.Name == name)));

        // And they went on fighting: moving, firing and scoring under the new master, seen alike by Cid.
        var last = after[^1];
        Assert.True(last.Travelled - takenOver.Travelled > 30, $"bots travelled {last.Travelled - takenOver.Travelled:0} m after the switch");
        Assert.True(last.Shots > takenOver.Shots, "no shot after the switch");
        Assert.True(last.Records.Sum(r => r.Kills) > takenOver.Records.Sum(r => r.Kills), $"{Stats(takenOver)}\n{Stats(last)}");
        Assert.True(last.Records.Count == 7, "at the end: " + Stats(last));
        var cidLate = cid.Bots.Samples.Where(s => s.Wall > takenOver.Wall + 3 && s.Wall < last.Wall - 1).ToList();
        Assert.NotEmpty(cidLate);
        Assert.True(cidLate.Count(s => SeenAlike(s, bob)) >= cidLate.Count * 0.95, "Cid and the new master disagree after the switch");
    }
}
