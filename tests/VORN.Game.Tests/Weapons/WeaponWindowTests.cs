using System.Text.Json;
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.Weapons;

/// <summary>
/// The real client in a window on Outpost: its rifle fires a burst into a wall, which then bears the marks of the hits
/// and the crosshair has opened with the spread; its grenade flies across open ground and goes off in a fireball; the
/// engineer's fire bomb leaves flames where it breaks, and the recon's smoke grenade a grey cloud.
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

    private static object[] Range(params object[] play) => RangeAs("Assault", play);

    private static object[] RangeAs(string playerClass, params object[] play) =>
    [
        new { @do = "class", name = playerClass },
        new { @do = "connect", name = "Ann" },
        new { @do = "create", room = "range", properties = new Dictionary<string, object>
        {
            ["rGm"] = "TDM", ["rLn"] = "Outpost", ["rCsn"] = "Outpost", ["rTr"] = 300, ["rGpr"] = 1, ["rG"] = 50,
            ["rAt"] = true, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = false,
        } },
        new { @do = "waitFor", condition = "spawned", timeout = 60 },
        .. play,
        new { @do = "quit" },
    ];

    private void Run(object[] steps)
    {
        string script = Path.Combine(_folder, "Ann.json");
        File.WriteAllText(script, JsonSerializer.Serialize(new { timeLimit = 120, steps }));
        var result = GameProcess.Run(["--script", script, "--server", _match.Server.EndPoint.ToString()], window: true, TimeSpan.FromMinutes(3));
        Assert.False(result.TimedOut, result.Output);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}");
    }

    [Fact]
    public void TheHeldRifleFiresIntoAWallAndLeavesItsMarksThatGoAfterTheirTime()
    {
        Run(Range(
            new { @do = "place", position = new[] { -46f, 1.2f, -3f }, yaw = 135f },
            new { @do = "wait", seconds = 4f },   // spawn protection and the draw are over
            new { @do = "screenshot", path = Shot("01-aim") },
            new { @do = "fire", seconds = 2f },
            new { @do = "screenshot", path = Shot("02-fired") },
            new { @do = "wait", seconds = 9f },   // a mark lasts 8 s
            new { @do = "screenshot", path = Shot("03-marks-gone") },
            new { @do = "move", y = 1f, seconds = 0.7f },
            new { @do = "screenshot", path = Shot("04-walking") }));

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
        int marksLater = PngImage.Load(Shot("03-marks-gone")).Count(540, 260, 200, 200, Mark);
        Assert.True(marksLater < marksBefore + 20, $"wall marks: {marksBefore} before, {marksAfter} after, {marksLater} 9 s later");
    }

    [Fact]
    public void AThrownGrenadeFliesAcrossTheGroundAndGoesOffInAFireball()
    {
        Run(Range(
            new { @do = "place", position = new[] { -46f, 1.2f, -3f }, yaw = 315f },
            new { @do = "wait", seconds = 4f },
            new { @do = "look", y = -60f },
            new { @do = "screenshot", path = Shot("11-before") },
            new { @do = "throw" },
            new { @do = "wait", seconds = 1.4f },
            new { @do = "screenshot", path = Shot("12-flight") },
            // The fuse runs on the game's clock, which a slow frame rate holds back: the picture follows the blast itself.
            new { @do = "waitFor", condition = "blasts", count = 1, timeout = 30 },
            new { @do = "screenshot", path = Shot("13-blast") },
            new { @do = "wait", seconds = 0.2f },
            new { @do = "screenshot", path = Shot("14-blast") }));

        var before = PngImage.Load(Shot("11-before"));
        // The fireball: where the view, unchanged since the throw, turned bright and light (warm or white-hot), which
        // the lit ground, walls and sky of the same view were not before.
        int Fire(PngImage blast)
        {
            int n = 0;
            for (int y = 0; y < 720; y++)
                for (int x = 0; x < 1280; x++)
                {
                    var (r, g, b) = blast.Pixel(x, y);
                    var (r0, g0, b0) = before.Pixel(x, y);
                    if (r >= 200 && g >= 150 && r >= b && r + g + b - (r0 + g0 + b0) >= 150) n++;
                }
            return n;
        }
        int fireAfter = Math.Max(Fire(PngImage.Load(Shot("13-blast"))), Fire(PngImage.Load(Shot("14-blast"))));
        Assert.True(fireAfter > 1500, $"fireball pixels: {fireAfter}");
    }

    public static TheoryData<string, string> Lingering => new()
    {
        // class, what its grenade leaves
        { "Engineer", "flames" },
        { "Recon", "smoke" },
    };

    [Theory]
    [MemberData(nameof(Lingering))]
    public void TheEngineersFireBombBurnsWhereItBreaksAndTheReconsSmokeGrenadeLeavesACloud(string playerClass, string left)
    {
        Run(RangeAs(playerClass,
            new { @do = "place", position = new[] { -46f, 1.2f, -3f }, yaw = 315f },
            new { @do = "wait", seconds = 4f },
            new { @do = "look", y = -60f },
            new { @do = "screenshot", path = Shot($"21-{left}-before") },
            new { @do = "throw" },
            new { @do = "wait", seconds = 1.2f },
            new { @do = "screenshot", path = Shot($"22-{left}-flight") },
            new { @do = "wait", seconds = 3.3f },
            new { @do = "screenshot", path = Shot($"23-{left}") }));

        var before = PngImage.Load(Shot($"21-{left}-before"));
        var after = PngImage.Load(Shot($"23-{left}"));
        // Flames: bright orange; smoke: a light, colourless grey, unlike the map's warm grey ground and its walls. Both
        // are looked for in the world between the match bar and the weapon, where the interface has nothing of either.
        Func<(byte r, byte g, byte b), bool> look = left == "flames"
            ? p => p.r >= 200 && p.g >= 90 && p.r - p.b >= 40
            : p => p.r >= 150 && Math.Abs(p.r - p.g) < 6 && p.b - p.g is >= 0 and < 12;
        int seenBefore = before.Count(0, 115, 1280, 325, look), seenAfter = after.Count(0, 115, 1280, 325, look);
        Assert.True(seenAfter > seenBefore + 1500, $"{left} pixels: {seenBefore} before, {seenAfter} after");
    }
}
