using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.Accounts;

/// <summary>The real client opens on the login screen in a window, with its embedded account server.</summary>
public sealed class LoginWindowTests
{
    private static (PngImage image, string output) Shoot(string name, IDictionary<string, string>? environment = null)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"vorn-login-{name}-{Guid.NewGuid():N}.png");
        var result = GameProcess.Run(["--frames", "240", "--screenshot", shot], window: true, TimeSpan.FromSeconds(120), environment);
        Assert.False(result.TimedOut, result.Output);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + result.Output);
        PngImage image = PngImage.Load(shot);
        File.Delete(shot);
        return (image, result.Output);
    }

    private static bool IsAccentOrange((byte r, byte g, byte b) p) => p.r > 200 && p.g is > 100 and < 180 && p.b < 90;

    // The status line's warm colour: bright red and green well above blue.
    private static int WarmPixels(PngImage image, int x0, int y0, int width, int height)
    {
        int count = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
                if (image.Pixel(x, y) is var (r, g, b) && r > 180 && g > 150 && b < r - 40) count++;
        return count;
    }

    [Fact]
    public void TheLoginPanelAndASignUpRefusalAreDrawn()
    {
        (PngImage login, string output) = Shoot("signin");
        Assert.Contains("Scene loaded: Login", output);
        Assert.Contains("Account server started in the client", output);
        Assert.Contains("The ban list is empty.", output);
        Assert.Equal((1280, 720), (login.Width, login.Height));
        Assert.True(login.DistinctColours() > 60, $"only {login.DistinctColours()} colours");
        // The game's name in large white letters on the left, the card on the right, its sign-in button in the accent colour.
        Assert.True(login.MeanBrightness(110, 225, 300, 70) > login.MeanBrightness(110, 560, 300, 70) + 40);
        Assert.True(login.MeanBrightness(740, 560, 420, 40) > login.MeanBrightness(20, 560, 420, 40));
        Assert.True(IsAccentOrange(login.Pixel(900, 385)), $"button pixel {login.Pixel(900, 385)}");
        Assert.Equal(0, WarmPixels(login, 740, 585, 420, 30));

        (PngImage refused, _) = Shoot("signup-error", new Dictionary<string, string> { ["VORN_LOGIN_STATE"] = "signup-error" });
        // The sign-up panel has its button lower down, and the status line under the card says what is wrong.
        Assert.True(IsAccentOrange(refused.Pixel(900, 505)), $"button pixel {refused.Pixel(900, 505)}");
        Assert.False(IsAccentOrange(refused.Pixel(900, 385)), $"field pixel {refused.Pixel(900, 385)}");
        Assert.True(WarmPixels(refused, 740, 585, 420, 30) > 100, $"{WarmPixels(refused, 740, 585, 420, 30)} status pixels");
    }
}
