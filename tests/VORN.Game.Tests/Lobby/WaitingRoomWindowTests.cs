using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.Lobby;

/// <summary>The waiting room in the real client's window, with two headless players marked ready.</summary>
public sealed class WaitingRoomWindowTests : IDisposable
{
    private readonly WaitingRoomContent _content = new();
    private readonly string _shots = Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") is { Length: > 0 } keep ? keep : Path.Combine(Path.GetTempPath(), "vorn-wr-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => _content.Dispose();

    private static object Step(string what) => new { @do = what };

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
        match.Environment[WaitingRoomContent.Variable] = _content.Folder;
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
        Assert.Equal(0, Count(image, 40, 96, 440, 600, p => p.g > 170 && p.r < 130 && p.b < 130));
        // The master's gold HOST tag beside Ann's name.
        int host = Count(image, 460, 140, 1240, 600, p => p.r > 220 && p.g > 170 && p.b < 90);
        Assert.True(host > 150, $"{host} pixels of the host tag");
    }
}
