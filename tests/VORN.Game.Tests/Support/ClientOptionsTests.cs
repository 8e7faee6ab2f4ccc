/*
 * Checks that ClientOptions.Parse returns either options with a window size or null with a reason,
 * falling back to 1280x720 without arguments.
 */
namespace VORN.Game.Tests.Support;

public sealed class ClientOptionsTests
{
    [Theory]
    [InlineData(new string[0], 1280, 720, null)]
    [InlineData(new[] { "--window-size", "1920x1080" }, 1920, 1080, null)]
    [InlineData(new[] { "--window-size", "1920" }, 0, 0, "--window-size needs a width and a height")]
    [InlineData(new[] { "--window-size", "10x10" }, 0, 0, "--window-size needs a width and a height")]
    [InlineData(new[] { "--window-size" }, 0, 0, "--window-size needs a width and a height")]
    public void TheWindowSizeIsReadOrRefusedWithTheReason(string[] args, int width, int height, string? error)
    {
        var options = ClientOptions.Parse(args, out string? problem);
        // The zero sizes in the refused rows are fillers and are not compared.
        if (error is not null)
        {
            Assert.Null(options);
            // Only the start is compared, so the message may go on after it.
            Assert.StartsWith(error, problem);
            return;
        }
        Assert.Null(problem);
        Assert.Equal((width, height), options!.WindowSize);
    }
}
