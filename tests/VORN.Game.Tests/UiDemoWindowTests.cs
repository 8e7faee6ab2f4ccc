using VORN.Game.Tests.Support;

namespace VORN.Game.Tests;

public sealed class UiDemoWindowTests
{
    private static PngImage Shoot(string name, IDictionary<string, string>? environment = null)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"vorn-uidemo-{name}-{Guid.NewGuid():N}.png");
        var result = GameProcess.Run(["--scene", "UIDemo", "--frames", "40", "--screenshot", shot], window: true, TimeSpan.FromSeconds(90), environment);
        Assert.False(result.TimedOut, result.Output);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + result.Output);
        Assert.DoesNotContain("failed to draw", result.Output);
        PngImage image = PngImage.Load(shot);
        File.Delete(shot);
        return image;
    }

    private static bool IsAccentOrange((byte r, byte g, byte b) p) => p.r > 200 && p.g is > 100 and < 180 && p.b < 90;

    [Fact]
    public void TheDemoDrawsTheFormAndTheListAndTheOpenDropdownCoversWhatIsBelowIt()
    {
        PngImage closed = Shoot("closed");
        PngImage open = Shoot("open", new Dictionary<string, string> { ["VORN_UIDEMO_STATE"] = "dropdown-open" });

        Assert.Equal((1280, 720), (closed.Width, closed.Height));
        // Text in several colours over panels: far more than a flat frame.
        Assert.True(closed.DistinctColours() > 150, $"only {closed.DistinctColours()} colours");
        // The sign-in button is drawn in the accent colour under the form's fields...
        Assert.True(IsAccentOrange(closed.Pixel(150, 475)), $"button pixel {closed.Pixel(150, 475)}");
        // ...and the open region list lies over it.
        Assert.False(IsAccentOrange(open.Pixel(150, 475)), $"list pixel {open.Pixel(150, 475)}");
        // The server list on the right is the same in both.
        Assert.Equal(closed.MeanBrightness(560, 150, 620, 480), open.MeanBrightness(560, 150, 620, 480), 1.0);
    }
}
