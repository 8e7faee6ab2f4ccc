using System.Text.Json;
using VORN.Engine.Storage;
using VORN.Game.Progression;
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.PlayerCharacter;

/// <summary>
/// The real client in a window on Outpost, at both common screen sizes: every registry weapon in first person, and
/// another player and the bots of both teams standing 5 m and 30 m down the field.
/// </summary>
public sealed class BodyAndWeaponWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-bodies-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedMatch _match = new();
    private const int RoundSeconds = 600;

    public BodyAndWeaponWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _match.Dispose();
        if (Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") is null) Directory.Delete(_folder, recursive: true);
    }

    private static Dictionary<string, object> Room(bool bots) => new()
    {
        ["rGm"] = "TDM", ["rLn"] = "Outpost", ["rCsn"] = "Outpost", ["rTr"] = RoundSeconds, ["rGpr"] = 1, ["rG"] = 50,
        ["rAt"] = true, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = bots,
    };

    private string Shot(string name) => Path.Combine(_folder, name + ".png");

    private Task<GameProcess.Result> Client(string name, string? window, params object[] steps)
    {
        string script = Path.Combine(_folder, name + ".json");
        File.WriteAllText(script, JsonSerializer.Serialize(new { timeLimit = 240, steps = (object[])[new { @do = "connect", name }, .. steps] }));
        string[] args = ["--script", script, "--server", _match.Server.EndPoint.ToString()];
        args = window is null ? ["--headless", .. args] : ["--window-size", window, .. args];
        return Task.Run(() => GameProcess.Run(args, window is not null, TimeSpan.FromMinutes(5)));
    }

    private static object Place(float x, float z, float yaw) => new { @do = "place", position = new[] { x, 1.2f, z }, yaw };
    private static object WaitFor(string condition, int count = 1) => new { @do = "waitFor", condition, count, timeout = 120 };
    private static object ClockBelow(int seconds) => WaitFor("clockBelow", seconds);
    private static object Wait(float seconds) => new { @do = "wait", seconds };
    private object Screenshot(string name) => new { @do = "screenshot", path = Shot(name) };

    private static void Succeeded(GameProcess.Result result, string who)
    {
        Assert.False(result.TimedOut, $"{who} timed out\n{result.Output}");
        Assert.True(result.ExitCode == 0, $"{who}: exit code {result.ExitCode}\n{result.Output}");
    }

    [Theory]
    [InlineData("1280x720")]
    [InlineData("1920x1080")]
    public async Task EveryWeaponInFirstPersonHasItsOwnLook(string size)
    {
        var weapons = SettingsAssets.Load<kx_GameData>(kx_GameData.ResourceName)!.AllWeapons.Select(w => w.Name).ToList();
        var steps = new List<object>
        {
            new { @do = "create", room = "range", properties = Room(bots: false) }, WaitFor("spawned"), WaitFor("uncovered"),
            Place(-46f, -2f, 90f), new { @do = "wait", seconds = 3f },
        };
        foreach (string weapon in weapons)
            steps.AddRange([new { @do = "hold", name = weapon }, new { @do = "wait", seconds = 0.8f }, Screenshot($"weapon-{Name(weapon)}-{size}")]);
        steps.Add(new { @do = "quit" });
        Succeeded(await Client("Ann", size, [.. steps]), "Ann");

        var shots = weapons.Select(w => (w, image: PngImage.Load(Shot($"weapon-{Name(w)}-{size}")))).ToList();
        var (width, height) = (shots[0].image.Width, shots[0].image.Height);
        Assert.Equal(size, $"{width}x{height}");
        // The weapons are held in the lower right; each one there looks unlike every other.
        foreach (var (a, i) in shots.Select((s, i) => (s, i)))
            foreach (var b in shots.Skip(i + 1))
            {
                double difference = MeanDifference(a.image, b.image, width / 2, height / 2);
                Assert.True(difference > 1.0, $"{a.w} and {b.w} look alike in hand (mean difference {difference:0.00})");
            }
    }

    [Theory]
    [InlineData("1280x720")]
    [InlineData("1920x1080")]
    public async Task APlayerAndBotsReadAsTheirTeamsAt5And30Metres(string size)
    {
        // Ann looks down the field from her base; a bot of each team is held, one at 5 m and one at 30 m, and Bob
        // stands at 5 m, then at 30 m. The round clock tells both clients when to move on.
        var ann = Client("Ann", size,
            new { @do = "create", room = "field", maxPlayers = 4, properties = Room(bots: true) }, WaitFor("players", 2), WaitFor("spawned"),
            WaitFor("characters", 2), WaitFor("uncovered"),
            new { @do = "holdBots", team = "Team1", position = new[] { -41f, 0f, -3.4f }, seconds = 200f },
            new { @do = "holdBots", team = "Team2", position = new[] { -16f, 0f, -4f }, seconds = 200f },
            ClockBelow(RoundSeconds - 45), Place(-46f, -2f, 90f), Wait(1f), Screenshot($"near-{size}"),
            ClockBelow(RoundSeconds - 75), Place(-46f, -2f, 90f), Wait(1f), Screenshot($"far-{size}"), new { @do = "quit" });
        // Placed again shortly before each picture, in case a respawn has moved him.
        var bob = Client("Bob", null,
            new { @do = "join", room = "field" }, WaitFor("spawned"), Place(-41f, -0.8f, -90f),
            ClockBelow(RoundSeconds - 40), Place(-41f, -0.8f, -90f), ClockBelow(RoundSeconds - 43), Place(-41f, -0.8f, -90f),
            ClockBelow(RoundSeconds - 60), Place(-16f, -0.2f, -90f), ClockBelow(RoundSeconds - 70), Place(-16f, -0.2f, -90f),
            ClockBelow(RoundSeconds - 73), Place(-16f, -0.2f, -90f),
            ClockBelow(RoundSeconds - 90), new { @do = "quit" });
        var (annResult, bobResult) = (await ann, await bob);
        Succeeded(bobResult, "Bob");
        Succeeded(annResult, "Ann");

        var near = PngImage.Load(Shot($"near-{size}"));
        var far = PngImage.Load(Shot($"far-{size}"));
        Assert.Equal(size, $"{near.Width}x{near.Height}");
        int pixels = near.Width * near.Height;
        // Team colours: Team1 blue, Team2 red-orange (which side Ann and Bob take is the server's choice). At 5 m the
        // bodies fill a good part of the view above the own arms.
        int horizon = near.Height / 2;
        int TeamColoured(PngImage image, int left, int top, int right, int bottom) => image.Count(left, top, right - left, bottom - top,
            p => (p.b > 1.6 * p.g && p.b > 3 * p.r && p.b > 90) || (p.r > 2.2 * p.g && p.r > 3 * p.b && p.r > 60));
        int nearBodies = TeamColoured(near, 0, horizon - near.Height / 5, near.Width, horizon + near.Height / 5);
        Assert.True(nearBodies > pixels / 500, $"the bodies at 5 m show only {nearBodies} pixels of team colour");
        // At 30 m Bob and the Team2 bot stand a little either side of the view's middle, from the horizon down (their
        // name plates are above it): each still shows a patch of its colour.
        int farBodies = TeamColoured(far, far.Width * 44 / 100, horizon - far.Height / 180, far.Width * 565 / 1000, horizon + far.Height / 20);
        Assert.True(farBodies > pixels / 20000, $"the bodies at 30 m show only {farBodies} pixels of team colour");
    }

    private static string Name(string weapon) => weapon.Replace(' ', '-').ToLowerInvariant();

    private static double MeanDifference(PngImage a, PngImage b, int x0, int y0)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < a.Height; y += 4)
            for (int x = x0; x < a.Width; x += 4)
            {
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                sum += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
                n++;
            }
        return sum / (3.0 * n);
    }
}
