using System.Text.Json;
using VORN.Engine.Storage;
using VORN.Game.Network.Scripting;
using VORN.Game.Progression;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.Bots;

/// <summary>A team match with eight bots in the real client's window, seen through the overview camera over two seconds.</summary>
public sealed class BotWindowTests
{
    private static readonly string[] Shots = ["a", "b", "c", "d", "e", "f"];

    [Fact]
    public async Task EightBotsMoveAndFireOnScreen()
    {
        // The same view without bots, shot at the same moments, is the baseline for what the scenery shows in team colours.
        var withBots = Task.Run(() => Watch(bots: true));
        var without = Task.Run(() => Watch(bots: false));
        var (images, seen, folder) = await withBots;
        var (baseline, _, baseFolder) = await without;

        Assert.Equal(8, seen.Bots.Records.Count);
        var watched = seen.Bots.Samples.Where(s => s.Living.Count > 0).ToList();
        Assert.True(watched[^1].Travelled - watched[0].Travelled > 20, $"the bots moved {watched[^1].Travelled - watched[0].Travelled:0} m");
        // Fired while filmed: a bullet seen from the overview camera is under a pixel wide, so the pictures cannot tell.
        var filmed = watched.Where(s => s.Wall >= watched[^1].Wall - 0.35 * Shots.Length).ToList();
        Assert.True(filmed[^1].Shots > filmed[0].Shots, $"no bot fired while filmed ({filmed[0].Shots} shots before, {filmed[^1].Shots} after)");

        var data = kx_GameData.Instance!;
        var team1 = new List<int>();
        var team2 = new List<int>();
        for (int i = 0; i < Shots.Length; i++)
        {
            // The bots' bodies add to what the scenery shows in the team colours in every shot (dead bots wait to respawn).
            // Lit and shadowed, only their brighter sides match the colour itself.
            team1.Add(Count(images[i], data.Team1Color) - Count(baseline[i], data.Team1Color));
            team2.Add(Count(images[i], data.Team2Color) - Count(baseline[i], data.Team2Color));
            Assert.True(team1[i] + team2[i] > 150, $"shot {Shots[i]}: {team1[i]} more Team1 and {team2[i]} more Team2 pixels than without bots");
        }
        Assert.True(team1.Max() > 100 && team2.Max() > 100, $"Team1 {string.Join(", ", team1)}; Team2 {string.Join(", ", team2)}");
        Directory.Delete(baseFolder, recursive: true);
        Directory.Delete(folder, recursive: true);
    }

    private static (List<PngImage> images, ClientReport report, string folder) Watch(bool bots)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"vorn-bots-view-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "bots.json");
        string report = Path.Combine(folder, "report.json");
        var steps = new List<object>
        {
            new { @do = "connect", name = "Viewer" },
            new
            {
                @do = "create", room = "bots-view", maxPlayers = 8,
                properties = new Dictionary<string, object> { ["rGm"] = "TDM", ["rLn"] = "Arena", ["rTr"] = 120, ["rGpr"] = 1, ["rAt"] = false, ["rWb"] = bots },
            },
            new { @do = "waitFor", condition = "started", timeout = 60 },
            new { @do = "ui", name = "none" },
            new { @do = "wait", seconds = 3 },
        };
        foreach (string shot in Shots)
        {
            steps.Add(new { @do = "screenshot", path = Path.Combine(folder, shot + ".png") });
            steps.Add(new { @do = "wait", seconds = 0.35 });
        }
        steps.Add(new { @do = "quit" });
        File.WriteAllText(script, JsonSerializer.Serialize(new { steps }));

        var result = GameProcess.Run(["--script", script, "--report", report], window: true, TimeSpan.FromSeconds(150));
        Assert.False(result.TimedOut, result.Output);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}");
        var images = Shots.Select(s => PngImage.Load(Path.Combine(folder, s + ".png"))).ToList();
        Assert.All(images, image => Assert.Equal((1280, 720), (image.Width, image.Height)));
        return (images, Json.FromJson<ClientReport>(File.ReadAllText(report))!, folder);
    }

    private static int Count(PngImage image, VORN.Engine.Rendering.Color team) =>
        CountNear(image, ((byte)(team.R * 255), (byte)(team.G * 255), (byte)(team.B * 255)), 70, hueOnly: true);

    /// <summary>Pixels of the map area (below the clock and score, above the class bar) close to a colour.</summary>
    private static int CountNear(PngImage image, (byte r, byte g, byte b) colour, double within, bool hueOnly = false)
    {
        int count = 0;
        for (int y = 120; y < 585; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image.Pixel(x, y);
                double d = hueOnly ? ShadeDistance(p, colour) : Math.Sqrt(Sq(p.r - colour.r) + Sq(p.g - colour.g) + Sq(p.b - colour.b));
                if (d < within) count++;
            }
        return count;
    }

    /// <summary>Distance between two colours after bringing the pixel to the reference's brightness (lit and shaded sides count alike).</summary>
    private static double ShadeDistance((byte r, byte g, byte b) p, (byte r, byte g, byte b) c)
    {
        double pl = p.r + p.g + p.b, cl = c.r + c.g + c.b;
        if (pl < 60) return double.MaxValue;
        double k = cl / pl;
        return Math.Sqrt(Sq(p.r * k - c.r) + Sq(p.g * k - c.g) + Sq(p.b * k - c.b));
    }

    private static double Sq(double v) => v * v;
}
