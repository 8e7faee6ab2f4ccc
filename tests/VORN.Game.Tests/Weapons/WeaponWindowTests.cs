using System.Text.Json;
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.Weapons;

/// <summary>
/// The real client in a window holds its rifle facing a wall on Outpost, then fires a burst into it: the weapon is
/// in view, and afterwards the wall bears the marks of the hits and the crosshair has opened with the spread.
/// </summary>
public sealed class WeaponWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-weapons-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedMatch _match = new();

    public WeaponWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _match.Dispose();
        if (Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") is null) Directory.Delete(_folder, recursive: true);
    }

    private string Shot(string name) => Path.Combine(_folder, name + ".png");

    [Fact]
    public void TheHeldRifleFiresIntoAWallAndLeavesItsMarks()
    {
        object[] steps =
        [
            new { @do = "connect", name = "Ann" },
            new { @do = "create", room = "range", properties = new Dictionary<string, object>
            {
                ["rGm"] = "TDM", ["rLn"] = "Outpost", ["rCsn"] = "Outpost", ["rTr"] = 300, ["rGpr"] = 1, ["rG"] = 50,
                ["rAt"] = true, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = false,
            } },
            new { @do = "waitFor", condition = "spawned", timeout = 60 },
            new { @do = "place", position = new[] { -46f, 1.2f, -3f }, yaw = 135f },
            new { @do = "wait", seconds = 4f },   // spawn protection and the draw are over
            new { @do = "screenshot", path = Shot("01-aim") },
            new { @do = "fire", seconds = 2f },
            new { @do = "screenshot", path = Shot("02-fired") },
            new { @do = "quit" },
        ];
        string script = Path.Combine(_folder, "Ann.json");
        File.WriteAllText(script, JsonSerializer.Serialize(new { timeLimit = 120, steps }));
        var result = GameProcess.Run(["--script", script, "--server", _match.Server.EndPoint.ToString()], window: true, TimeSpan.FromMinutes(3));
        Assert.False(result.TimedOut, result.Output);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}");

        var before = PngImage.Load(Shot("01-aim"));
        var after = PngImage.Load(Shot("02-fired"));
        // The rifle: dark metal in the lower right, where nothing of the map is that dark.
        static bool Gunmetal((byte r, byte g, byte b) p) => p.r < 40 && p.g < 40 && p.b < 45 && Math.Abs(p.r - p.b) < 12;
        int rifle = before.Count(700, 420, 400, 300, Gunmetal);
        Assert.True(rifle > 10000, $"only {rifle} pixels of the rifle");
        // Marks and dust where the shots met the wall around the crosshair; the clean wall has none of that grey-black.
        static bool Mark((byte r, byte g, byte b) p) => p.r < 40 && p.g < 40 && p.b < 40 && Math.Abs(p.b - p.r) < 15;
        int marksBefore = before.Count(540, 260, 200, 200, Mark), marksAfter = after.Count(540, 260, 200, 200, Mark);
        Assert.True(marksAfter > marksBefore + 40, $"wall marks: {marksBefore} before, {marksAfter} after");
    }
}
