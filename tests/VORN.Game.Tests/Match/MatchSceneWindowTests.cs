using System.Text.Json;
using VORN.Engine.Rendering;
using VORN.Game.Content.Maps;
using VORN.Game.Match;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.Match;

/// <summary>
/// Each map's match scene in the real client's window: through its overview camera, then through a player's eyes at
/// each team's first spawn point, looking at the middle of the map. Shots are kept under VORN_SHOTS when it is set.
/// </summary>
public sealed class MatchSceneWindowTests
{
    [Theory]
    [InlineData("Arena", "1280x720")]
    [InlineData("Outpost", "1280x720")]
    [InlineData("Arena", "1920x1080")]
    [InlineData("Outpost", "1920x1080")]
    public void TheMapShowsTexturedUnderItsSkyFromAboveAndFromBothSpawns(string map, string window)
    {
        string folder = Environment.GetEnvironmentVariable("VORN_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"vorn-view-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        string Shot(string view) => Path.Combine(folder, $"looks-{map.ToLowerInvariant()}-{view}-{window}.png");
        MapData data = MapLoader.Load(map)!;
        object Eyes(Team team, string view)
        {
            MapSpawn spawn = data.SpawnPoints.First(s => s.Team == team);
            float yaw = MathF.Atan2(-spawn.Position.X, -spawn.Position.Z) * 180f / MathF.PI;
            return new object[]
            {
                new { @do = "place", position = new[] { spawn.Position.X, spawn.Position.Y + 0.2f, spawn.Position.Z }, yaw },
                new { @do = "wait", seconds = 1.5 }, new { @do = "screenshot", path = Shot(view) },
            };
        }
        string script = Path.Combine(folder, $"view-{map}-{window}.json");
        // A match scene needs a room: the client starts its own server, creates one for the map, and waits there.
        File.WriteAllText(script, JsonSerializer.Serialize(new
        {
            timeLimit = 150,
            steps = new object[]
            {
                new { @do = "connect", name = "Viewer" },
                new { @do = "create", room = "view", properties = new Dictionary<string, object> { ["rGm"] = "TDM", ["rLn"] = map, ["rTr"] = 120, ["rGpr"] = 1 } },
                new { @do = "waitFor", condition = "started", timeout = 60 }, new { @do = "wait", seconds = 1 },
                new { @do = "screenshot", path = Shot("overview") },
                new { @do = "team", team = "Team1" }, new { @do = "waitFor", condition = "spawned", timeout = 60 },
            }.Concat((object[])Eyes(Team.Team1, "eyes1")).Concat((object[])Eyes(Team.Team2, "eyes2")).Append(new { @do = "quit" }).ToArray(),
        }));
        var result = GameProcess.Run(["--script", script, "--window-size", window], window: true, TimeSpan.FromSeconds(150));

        Assert.False(result.TimedOut, result.Output);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}");
        Assert.Contains($"Scene loaded: {map}", result.Output);
        int width = int.Parse(window.Split('x')[0]), height = int.Parse(window.Split('x')[1]);
        Color fog = data.Fog.Color;
        foreach (string view in new[] { "overview", "eyes1", "eyes2" })
        {
            var image = PngImage.Load(Shot(view));
            Assert.Equal((width, height), (image.Width, image.Height));
            // The sky overhead is a deeper blue than the fog it fades into at the horizon.
            var top = image.Pixel(8, 8);
            Assert.True(top.b > top.r + 20 && Distance(top, fog) > 20, $"{view}: the top corner {top} is not sky over the fog colour {fog.ToHex()}");
            // The overview stands behind the join screen's scoreboard; the players' views show the world whole.
            int least = view == "overview" ? 500 : 2000;
            Assert.True(image.DistinctColours() > least, $"{view}: only {image.DistinctColours()} colours, untextured");
        }
        if (Environment.GetEnvironmentVariable("VORN_SHOTS") is null) Directory.Delete(folder, recursive: true);
    }

    private static double Distance((byte r, byte g, byte b) pixel, Color colour) =>
        Math.Sqrt(Math.Pow(pixel.r - colour.R * 255, 2) + Math.Pow(pixel.g - colour.G * 255, 2) + Math.Pow(pixel.b - colour.B * 255, 2));
}
