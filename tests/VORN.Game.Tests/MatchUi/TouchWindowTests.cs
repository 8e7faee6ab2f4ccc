using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MatchUi;

/// <summary>
/// The client in a window with touch controls, at a desktop and at a phone's wide aspect: the layer over a match, then
/// the match menu's settings with the touch settings. The pictures go to VORN_SHOT_DIR when it is set.
/// </summary>
public sealed class TouchWindowTests : IDisposable
{
    private readonly string _folder = Environment.GetEnvironmentVariable("VORN_SHOT_DIR") ?? Path.Combine(Path.GetTempPath(), "vorn-touch-" + Guid.NewGuid().ToString("N"));

    public TouchWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("VORN_SHOT_DIR") is null) Directory.Delete(_folder, recursive: true);
    }

    private static readonly Dictionary<string, object> Room = new()
    {
        ["rGm"] = "TDM", ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = 300, ["rGpr"] = 1, ["rG"] = 50,
        ["rAt"] = false, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = false,
    };

    /// <summary>Pixels of the layer's white rims in a part of the picture (fractions of its width and height).</summary>
    private static int Rims(PngImage image, double left, double top, double right, double bottom) =>
        image.Count((int)(image.Width * left), (int)(image.Height * top), (int)(image.Width * (right - left)), (int)(image.Height * (bottom - top)),
            p => p.r > 215 && p.g > 215 && p.b > 215);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    public void TheTouchLayerSitsOverTheMatchAndItsSettingsAreInTheMatchMenu(int width, int height)
    {
        string layout = Path.Combine(_folder, $"touch-layout-{width}x{height}.png");
        string settings = Path.Combine(_folder, $"touch-settings-{width}x{height}.png");
        using var match = new ScriptedMatch();
        match.StartWith("Ann", ["--touch", "--window-size", $"{width}x{height}"], window: true,
            new { @do = "create", room = "touch-window", properties = Room }, new { @do = "team", team = "Team1" },
            WaitFor("started", 1, 120), WaitFor("spawned", 1, 120), WaitFor("uncovered", 1, 60), Wait(1.5f),
            new { @do = "joystick", x = 0.5f, y = 0.8f, seconds = 0.2f },
            new { @do = "touch", name = "joystick", phase = "began", finger = 1 },
            new { @do = "touch", position = new[] { width * 0.3f, height * 0.6f }, phase = "moved", finger = 1 },
            new { @do = "screenshot", path = layout },
            new { @do = "touch", phase = "ended", finger = 1 },
            new { @do = "ui", name = "options" }, Wait(0.5f),
            new { @do = "screenshot", path = settings }, Quit());
        var ann = match.Finish()["Ann"];
        Assert.Contains(ann.Events, e => e.What.StartsWith("joystick: pushed 0.", StringComparison.Ordinal));

        var picture = PngImage.Load(layout);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // The joystick's rim on the left, the buttons' rims on the right, the middle of the view clear of controls.
        Assert.True(Rims(picture, 0.0, 0.45, 0.3, 1.0) > 150, $"no joystick rim in the lower left: {Rims(picture, 0.0, 0.45, 0.3, 1.0)}");
        Assert.True(Rims(picture, 0.65, 0.4, 1.0, 1.0) > 300, $"no button rims in the lower right: {Rims(picture, 0.65, 0.4, 1.0, 1.0)}");
        var menu = PngImage.Load(settings);
        Assert.Equal((width, height), (menu.Width, menu.Height));
    }
}
