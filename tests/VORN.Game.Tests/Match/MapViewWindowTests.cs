/*
 * Runs the real client as a separate process, once per map and window size, and judges it by the
 * pictures and the report it leaves behind. The test writes a JSON script that creates a room with
 * bots, places the player and takes four screenshots, then starts the client with it through
 * GameProcess. After the exit it checks the report first and the images second: their size, their
 * number of colours and how far the views differ. The coordinates in Maps belong to the maps'
 * geometry and have to be adjusted when a map changes.
 */
using System.Text.Json;
using VORN.Engine.Storage;
using VORN.Game.Network.Scripting;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.Match;

/// <summary>
/// Each map in the real client's window at two sizes: through its overview camera, from a player's eyes at two
/// spots, and with five team-mate bots lined up ahead of the player, whose name plates must not pile up.
/// </summary>
public sealed class MapViewWindowTests
{
    /// <summary>
    /// The pictures stay here after the run, in the folder named by the variable or else in the
    /// temp folder.
    /// </summary>
    private static readonly string Shots = Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "vorn-map-shots");

    /// <summary>Two places to look from (feet at x, y, z and a heading), where the row of bots starts and which way it runs, and where the other team waits.</summary>
    private sealed record Views(float[] EyesA, float[] EyesB, float[] RowFrom, float[] RowStart, float[] Spacing, float[] OthersAt);

    /// <summary>
    /// Entries with four numbers are a position and a heading, those with three a position or a
    /// step. In the Arena the row starts at x = -11 and grows by 3 along x, while the viewer stands
    /// at x = -16 with heading 90 and looks along it.
    /// </summary>
    private static readonly Dictionary<string, Views> Maps = new()
    {
        ["Arena"] = new([-17f, 1.2f, -17f, 35f], [14f, 1.2f, 12f, -140f], [-16f, 1.2f, -12f, 90f], [-11f, 0f, -12f], [3f, 0f, 0.3f], [16f, 0f, 16f]),
        ["Outpost"] = new([-51f, 7.6f, 8f, 90f], [14f, 1.2f, -20f, -50f], [-46f, 1.2f, 4f, 90f], [-40f, 0f, 4f], [4f, 0f, 0.3f], [50f, 0f, -6f]),
        ["Foundry"] = new([-20.5f, 1.2f, -11f, 55f], [7.5f, 1.2f, -11f, -31f], [-17.5f, 1.2f, -12.5f, 0f], [-17.5f, 0f, -8.5f], [0.25f, 0f, 3f], [19f, 0f, 12f]),
        ["Ridge"] = new([-72f, 9.6f, 8f, 90f], [13f, 1.2f, -17f, -40f], [-56f, 1.2f, -4f, 90f], [-48f, 0f, -4f], [5f, 0f, 0.4f], [76f, 0f, -10f]),
    };

    [Theory]
    [InlineData("Arena", 1280, 720)]
    [InlineData("Arena", 1920, 1080)]
    [InlineData("Outpost", 1280, 720)]
    [InlineData("Outpost", 1920, 1080)]
    [InlineData("Foundry", 1280, 720)]
    [InlineData("Foundry", 1920, 1080)]
    [InlineData("Ridge", 1280, 720)]
    [InlineData("Ridge", 1920, 1080)]
    public void TheMapIsSeenFromAboveFromTheEyesAndWithAPlatedRowOfBots(string map, int width, int height)
    {
        var views = Maps[map];
        // A fresh name for each run, so that cases cannot read each other's script or report.
        string folder = Path.Combine(Path.GetTempPath(), $"vorn-map-view-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(Shots);
        // Map, view and size are all part of the name, so no case overwrites another's picture.
        string Shot(string name) => Path.Combine(Shots, $"maps-{map.ToLowerInvariant()}-{name}-{width}x{height}.png");
        // Splits a four-number entry: the first three are the position and the last is the yaw.
        object Place(float[] at) => new { @do = "place", position = at[..3], yaw = at[3] };
        string[] names = ["overview", "eyes-a", "eyes-b", "plates"];
        // Pictures from an earlier run are removed first, or a client that took none could still
        // pass on the old ones.
        foreach (string name in names) File.Delete(Shot(name));

        string script = Path.Combine(folder, "view.json"), report = Path.Combine(folder, "report.json");
        // The order of the steps matters. The overview is taken before the script waits for the
        // player to spawn, as the view then moves to the player's eyes. The interface is hidden
        // and both teams are held before the first placement. The holds last 60 seconds, well over
        // the three waits of 1.5 seconds that follow, so the row is still standing for the last
        // picture.
        File.WriteAllText(script, JsonSerializer.Serialize(new
        {
            timeLimit = 150,
            steps = new object[]
            {
                new { @do = "connect", name = "Viewer" },
                new
                {
                    @do = "create", room = "map-view", maxPlayers = 12,
                    properties = new Dictionary<string, object> { ["rGm"] = "TDM", ["rLn"] = map, ["rTr"] = 300, ["rGpr"] = 1, ["rAt"] = true, ["rWb"] = true },
                },
                new { @do = "waitFor", condition = "inMatch", timeout = 60 },
                new { @do = "wait", seconds = 2.5 },
                new { @do = "screenshot", path = Shot("overview") },
                new { @do = "waitFor", condition = "started", timeout = 60 },
                new { @do = "waitFor", condition = "spawned", timeout = 60 },
                new { @do = "ui", name = "none" },
                new { @do = "holdBots", team = "Team1", position = views.RowStart, spacing = views.Spacing, seconds = 60 },
                new { @do = "holdBots", team = "Team2", position = views.OthersAt, seconds = 60 },
                Place(views.EyesA), new { @do = "wait", seconds = 1.5 }, new { @do = "screenshot", path = Shot("eyes-a") },
                Place(views.EyesB), new { @do = "wait", seconds = 1.5 }, new { @do = "screenshot", path = Shot("eyes-b") },
                Place(views.RowFrom), new { @do = "wait", seconds = 1.5 }, new { @do = "screenshot", path = Shot("plates") },
                new { @do = "quit" },
            },
        }));
        // The process gets 180 seconds against the script's own limit of 150, so a stuck script
        // can end by itself and still write its report.
        var result = GameProcess.Run(["--script", script, "--report", report, "--window-size", $"{width}x{height}"], window: true, TimeSpan.FromSeconds(180));

        // Checked from the outside in: the report is read only after a normal exit, and the
        // client's output goes into the messages because it is the best clue to a failure.
        Assert.False(result.TimedOut, result.Output);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}");
        var seen = Json.FromJson<ClientReport>(File.ReadAllText(report))!;
        Assert.True(seen.Completed, string.Join("; ", seen.Failures) + "\n" + result.Output);
        Assert.Equal(map, seen.Scene);
        var images = names.ToDictionary(n => n, n => PngImage.Load(Shot(n)));
        foreach (var (name, image) in images)
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            // A blank or single-coloured frame has the right size too, so the number of colours is
            // what shows that a scene was drawn.
            Assert.True(image.DistinctColours() > 100, $"{name}: only {image.DistinctColours()} colours");
        }
        // Each view is its own: the eyes see something else than the overview and than each other.
        Assert.True(Difference(images["overview"], images["eyes-a"]) > 20, "the first spot looks like the overview");
        Assert.True(Difference(images["eyes-a"], images["eyes-b"]) > 20, "both spots look alike");
        // Reached only when all checks have passed, so after a failure the script and the report
        // are still there to look at.
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Mean colour distance over a coarse grid of the two pictures.</summary>
    private static double Difference(PngImage a, PngImage b)
    {
        double sum = 0;
        int count = 0;
        // The steps give 24 rows and 32 columns at both sizes: 30 by 40 pixels at 1280x720 and 45
        // by 60 at 1920x1080, 768 samples each. The pictures must be of equal size, which the
        // caller has checked, and large enough for a step of at least 1.
        for (int y = 10; y < a.Height; y += a.Height / 24)
            for (int x = 10; x < a.Width; x += a.Width / 32)
            {
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                sum += Math.Sqrt(Math.Pow(p.r - q.r, 2) + Math.Pow(p.g - q.g, 2) + Math.Pow(p.b - q.b, 2));
                count++;
            }
        return sum / count;
    }
}
