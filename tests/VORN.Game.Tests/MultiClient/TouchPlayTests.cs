using System.Globalization;
using System.Numerics;
using VORN.Game.Network.Scripting;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>
/// A headless client started with touch controls plays a team room with bots on Arena by fingers alone: the joystick
/// walks her on, a drag on the look area turns her, the jump and crouch buttons act, and a drag onto an enemy bot
/// and the held fire button kill it.
/// </summary>
public sealed class TouchPlayTests
{
    private static readonly float[] AnnAt = [0f, 0.1f, -3f];
    private static readonly float[] EnemyBotsAt = [4f, 0.1f, -13f];
    private static readonly float[] FriendlyBotsAt = [-17f, 0.1f, 17f];

    private static Dictionary<string, object> Room() => new()
    {
        ["rGm"] = "TDM", ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = 300, ["rGpr"] = 1, ["rG"] = 50,
        ["rAt"] = false, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = true,
    };

    private static object Tap(string control, string phase) => new { @do = "touch", name = control, phase, finger = 2 };

    private static Vector3 At(string line)
    {
        var parts = line.Split(' ');
        return new Vector3(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture), float.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    private static string NextCharacter(List<string> lines, int after) =>
        lines.Skip(after + 1).First(l => l.StartsWith("character: ", StringComparison.Ordinal));

    [Fact]
    public void ByTouchAloneAPlayerWalksTurnsJumpsCrouchesAndKillsABot()
    {
        using var match = new ScriptedMatch();
        match.StartWith("Ann", ["--touch"], window: false,
            new { @do = "create", room = "touch", maxPlayers = 4, properties = Room() }, new { @do = "team", team = "Team1" },
            WaitFor("started", 1, 120), WaitFor("spawned", 1, 120), Wait(2f),
            new { @do = "holdBots", team = "Team2", position = EnemyBotsAt, seconds = 90f },
            new { @do = "holdBots", team = "Team1", position = FriendlyBotsAt, seconds = 90f },
            new { @do = "place", position = AnnAt, yaw = 180f }, Wait(3f),
            new { @do = "joystick", y = 1f, seconds = 1.5f },
            new { @do = "drag", x = 240f, y = 0f, seconds = 0.5f },
            Tap("jump", "began"), Tap("jump", "ended"), Wait(1.2f),
            Tap("crouch", "began"), Tap("crouch", "ended"), Wait(0.5f),
            Tap("crouch", "began"), Tap("crouch", "ended"),
            new { @do = "drag", target = "enemyBot", timeout = 20 },
            Tap("fire", "began"), WaitFor("kills", 1, 30), Tap("fire", "ended"), Wait(1f), Quit());
        var ann = match.Finish()["Ann"];
        string events = string.Join("\n", ann.Events.Select(e => e.What));

        // Walking: the pushed stick and the ground covered while it was held.
        var lines = ann.Events.Select(e => e.What).ToList();
        int push = lines.FindIndex(l => l.StartsWith("joystick: ", StringComparison.Ordinal));
        Assert.True(push > 0, events);
        Assert.StartsWith("joystick: pushed 0.00 1.00", lines[push]);
        var placed = At(lines.Take(push).Last(l => l.StartsWith("character: ", StringComparison.Ordinal)));
        var walked = At(NextCharacter(lines, push));
        Assert.True(Vector2.Distance(new(placed.X, placed.Z), new(walked.X, walked.Z)) > 3f, $"from {placed} to {walked}\n{events}");

        // Turning: the drag turned the view by its pixels.
        var turn = lines.Single(l => l.StartsWith("drag: 240 0 px", StringComparison.Ordinal));
        float degrees = float.Parse(turn.Split(' ')[^2], CultureInfo.InvariantCulture);
        Assert.True(MathF.Abs(degrees) > 20f, turn);

        // The jump button jumped, the crouch button crouched and stood up again.
        int jump = lines.FindIndex(l => l.EndsWith("on jump", StringComparison.Ordinal) && l.Contains("ended", StringComparison.Ordinal));
        Assert.EndsWith("Jumping", NextCharacter(lines, jump));
        var crouches = lines.Select((l, i) => (l, i)).Where(x => x.l.EndsWith("on crouch", StringComparison.Ordinal) && x.l.Contains("ended", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, crouches.Count);
        Assert.EndsWith("Crouching", NextCharacter(lines, crouches[0].i));
        Assert.EndsWith("Idle", NextCharacter(lines, crouches[1].i));

        // The held fire button fired, and a bot of the other team fell to Ann.
        Assert.Contains(lines, l => l.StartsWith("drag: crosshair on", StringComparison.Ordinal));
        var shots = lines.Where(l => l.StartsWith("shots: ", StringComparison.Ordinal)).Select(l => int.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture)).ToList();
        Assert.True(shots.Count >= 2 && shots[^1] > shots[0], events);
        Assert.True(ann.KillFeed.Any(l => l.StartsWith("Ann|BOT ", StringComparison.Ordinal)), "Ann's feed: " + string.Join(" / ", ann.KillFeed) + "\n" + events);
        Assert.True(ann.Completed, string.Join("; ", ann.Failures));
    }
}
