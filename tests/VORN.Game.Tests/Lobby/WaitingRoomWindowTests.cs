/*
 * Runs whole clients from scripts and judges the waiting room by the pixels of its screenshots.
 * Ann's client has a window and takes the pictures, while the others only fill the room. The
 * scripts keep each other in step by waiting on player and ready counts, and Finish must return
 * before a picture is loaded. Areas of the image are then searched for colours, with thresholds
 * instead of exact counts.
 */
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.Lobby;

/// <summary>The waiting room in the real client's window, with two headless players marked ready.</summary>
public sealed class WaitingRoomWindowTests
{
    /// <summary>
    /// An empty variable counts as unset. The fallback name is unique, so runs cannot pick up each
    /// other's pictures.
    /// </summary>
    private readonly string _shots = Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") is { Length: > 0 } keep ? keep : Path.Combine(Path.GetTempPath(), "vorn-wr-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The @ only lets a C# keyword be used as a name; the property itself is called "do".
    /// </summary>
    private static object Step(string what) => new { @do = what };

    /// <summary>
    /// The right and lower bounds are exclusive: 460 to 1240 covers columns 460 through 1239.
    /// </summary>
    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(image.Pixel(x, y))) n++;
        return n;
    }

    [Fact]
    public void TheWaitingRoomListsThePlayersByTeamWithTheirReadyMarks()
    {
        Directory.CreateDirectory(_shots);
        string shot = Path.Combine(_shots, "waitingroom.png");
        using var match = new ScriptedMatch();
        // Bob and Cid mark themselves ready and stay until the room has fewer than three players.
        // They are therefore still listed when Ann takes the picture, and her quitting releases
        // them.
        object[] player = [Step("guest"), WaitFor("inLobby"), Join("room-of-three"), WaitFor("waitingRoom"), Step("ready"), WaitFor("players", 3),
            WaitFor("fewerPlayers", 3), Quit()];
        match.StartInWindow("Ann", TimeSpan.Zero, Step("guest"), WaitFor("inLobby"), Create("room-of-three", new(TdmRoom(240, 1)) { ["rAt"] = false }),
            WaitFor("waitingRoom"), WaitFor("players", 3), WaitFor("readyPlayers", 2), new { @do = "screenshot", path = shot }, Quit());
        match.Start("Bob", TimeSpan.Zero, player);
        match.Start("Cid", TimeSpan.Zero, player);
        var reports = match.Finish();

        Assert.Equal("MainMenu", reports["Ann"].Scene);
        var image = PngImage.Load(shot);
        // Two green READY tags in the team lists on the right, none in the room card on the left.
        int ready = Count(image, 460, 140, 1240, 600, p => p.g > 170 && p.r < 130 && p.b < 130);
        Assert.True(ready > 400, $"{ready} pixels of ready tags");
        // The same colour test must find nothing at all here, so a single green pixel in the room
        // card fails it.
        Assert.Equal(0, Count(image, 40, 96, 440, 600, p => p.g > 170 && p.r < 130 && p.b < 130));
        // The master's gold HOST tag beside Ann's name.
        int host = Count(image, 460, 140, 1240, 600, p => p.r > 220 && p.g > 170 && p.b < 90);
        Assert.True(host > 150, $"{host} pixels of the host tag");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheMastersRoomSettingsOpenOverTheWaitingRoom(int width, int height)
    {
        Directory.CreateDirectory(_shots);
        string shot = Path.Combine(_shots, $"roomsettings-{width}x{height}.png"), before = Path.Combine(_shots, $"roomsettings-closed-{width}x{height}.png");
        using var match = new ScriptedMatch();
        // The first picture is taken before the editor opens, from the same run, as the measure
        // for the dimming. The short waits let the screen settle before each picture.
        match.StartWith("Ann", ["--window-size", $"{width}x{height}"], window: true, Step("guest"), WaitFor("inLobby"),
            Create("tuned-room", new(TdmRoom(240, 1)) { ["rAt"] = false }), WaitFor("waitingRoom"), WaitFor("players", 2), Wait(0.5f),
            new { @do = "screenshot", path = before }, Step("roomSettings"), Wait(0.5f),
            new { @do = "screenshot", path = shot }, Quit());
        match.Start("Bob", TimeSpan.Zero, Step("guest"), WaitFor("inLobby"), Join("tuned-room"), WaitFor("waitingRoom"), WaitFor("fewerPlayers", 2), Quit());
        var reports = match.Finish();

        Assert.Equal("MainMenu", reports["Ann"].Scene);
        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        // The editor's card in the middle, and the room card beside it dimmed: its lines no longer bright.
        bool Bright((byte r, byte g, byte b) p) => p.r + p.g + p.b > 450;
        int cx = width / 2, cy = height / 2;
        // The area searched is 500 by 400 pixels at either window size, 200,000 in all, so the
        // dark card has to fill more than a quarter of it.
        int card = Count(image, cx - 250, cy - 200, cx + 250, cy + 200, p => p.r is > 20 and < 60 && p.g is > 24 and < 64 && p.b is > 30 and < 80);
        Assert.True(card > 50_000, $"{card} pixels of the settings card");
        // Percentages let the area follow the window: at 1280x720 it spans x 51 to 320 and y 108
        // to 576.
        var (x0, y0, x1, y1) = (width * 4 / 100, height * 15 / 100, width * 25 / 100, height * 80 / 100);
        int open = Count(PngImage.Load(before), x0, y0, x1, y1, Bright), dimmed = Count(image, x0, y0, x1, y1, Bright);
        // The floor of 1000 proves there were bright lines to dim. With 2000 bright pixels before,
        // fewer than 100 may remain.
        Assert.True(open > 1000 && dimmed < open / 20, $"{open} bright pixels in the room card before, {dimmed} under the editor");
    }
}
