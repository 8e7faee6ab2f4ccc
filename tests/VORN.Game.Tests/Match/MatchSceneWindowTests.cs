using System.Text.Json;
using VORN.Engine.Rendering;
using VORN.Game.Content.Maps;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.Match;

/// <summary>Each map's match scene in the real client's window, seen through its overview camera.</summary>
public sealed class MatchSceneWindowTests
{
    [Theory]
    [InlineData("Arena")]
    [InlineData("Outpost")]
    public void TheOverviewCameraShowsTheMap(string map)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"vorn-view-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "view.json");
        string shot = Path.Combine(folder, map + ".png");
        // A match scene needs a room: the client starts its own server, creates one for the map, and waits there.
        File.WriteAllText(script, JsonSerializer.Serialize(new
        {
            steps = new object[]
            {
                new { @do = "connect", name = "Viewer" },
                new { @do = "create", room = "view", properties = new Dictionary<string, object> { ["rGm"] = "TDM", ["rLn"] = map, ["rTr"] = 60, ["rGpr"] = 1 } },
                new { @do = "wait", seconds = 60 },
            },
        }));
        var result = GameProcess.Run(["--script", script, "--frames", "120", "--screenshot", shot], window: true, TimeSpan.FromSeconds(120));

        Assert.False(result.TimedOut, result.Output);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}");
        Assert.Contains($"Scene loaded: {map}", result.Output);
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 100, $"only {image.DistinctColours()} colours");

        // Above the map the sky meets the fog colour at the horizon; the middle of the frame is the map, not sky.
        Color fog = MapLoader.Load(map)!.Fog.Color;
        Assert.True(Distance(image.Pixel(8, 8), fog) < 16, $"corner {image.Pixel(8, 8)} is not the fog colour {fog.ToHex()}");
        double ground = Enumerable.Range(0, 20).Average(i => Distance(image.Pixel(440 + i * 20, 380 + i % 5 * 20), fog));
        Assert.True(ground > 25, $"the middle of the frame is too close to the sky colour ({ground:0.0})");
        Directory.Delete(folder, recursive: true);
    }

    private static double Distance((byte r, byte g, byte b) pixel, Color colour) =>
        Math.Sqrt(Math.Pow(pixel.r - colour.R * 255, 2) + Math.Pow(pixel.g - colour.G * 255, 2) + Math.Pow(pixel.b - colour.B * 255, 2));
}
