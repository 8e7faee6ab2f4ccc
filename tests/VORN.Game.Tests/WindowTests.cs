using VORN.Game.Tests.Support;

namespace VORN.Game.Tests;

public sealed class WindowTests
{
    [Fact]
    public void BootSceneRendersARealFrameAndExitsCleanly()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"vorn-boot-{Guid.NewGuid():N}.png");
        var result = GameProcess.Run(["--scene", "Boot", "--frames", "90", "--screenshot", shot], window: true, TimeSpan.FromSeconds(90));

        Assert.False(result.TimedOut, result.Output);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + result.Output);

        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // A lit arena with a title has many shades; a blank or flat frame has one or two.
        Assert.True(image.DistinctColours() > 200, $"only {image.DistinctColours()} colours");
        // The white title sits over the upper middle of the screen.
        Assert.True(image.MeanBrightness(520, 170, 240, 60) > image.MeanBrightness(0, 0, 1280, 60) * 0.9);
        File.Delete(shot);
    }

    [Fact]
    public void HeadlessRunStopsAfterTheFrameBudget()
    {
        var result = GameProcess.Run(["--headless", "--frames", "30"], window: false, TimeSpan.FromSeconds(60));
        Assert.False(result.TimedOut, result.Output);
        Assert.Equal(0, result.ExitCode);
        // The game opens on the login screen, with its own account server when none is configured.
        Assert.Contains("Scene loaded: Login", result.Output);
        Assert.Contains("Account server started in the client", result.Output);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--profile", "../escape")]
    [InlineData("--window", "wide")]
    [InlineData("--window", "100x100")]
    [InlineData("--bogus", "")]
    public void BadOptionsAreRefusedWithExitCodeTwo(string option, string value)
    {
        string[] args = value.Length == 0 ? ["--headless", option] : ["--headless", option, value];
        var result = GameProcess.Run(args, window: false, TimeSpan.FromSeconds(60));
        Assert.Equal(2, result.ExitCode);
    }
}
