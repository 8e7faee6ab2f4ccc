using System.Globalization;
using System.Text.Json;
using VORN.Engine.Storage;
using VORN.Game.Network.Scripting;
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.PlayerCharacter;

/// <summary>
/// The real client in a window plays a scripted run on Outpost while a headless client stands in its view: the
/// first-person view with the arms and the other player's body, then walking, jumping and climbing the ladder
/// onto a tower's roof, one screenshot per moment.
/// </summary>
public sealed class PlayerWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-player-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedMatch _match = new();

    public PlayerWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _match.Dispose();
        if (Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") is null) Directory.Delete(_folder, recursive: true);
    }

    private static readonly Dictionary<string, object> Room = new()
    {
        ["rGm"] = "TDM", ["rLn"] = "Outpost", ["rCsn"] = "Outpost", ["rTr"] = 300, ["rGpr"] = 1, ["rG"] = 50,
        ["rAt"] = true, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = false,
    };

    private string Shot(string name) => Path.Combine(_folder, name + ".png");

    private Task<GameProcess.Result> Client(string name, bool window, params object[] steps)
    {
        string script = Path.Combine(_folder, name + ".json");
        File.WriteAllText(script, JsonSerializer.Serialize(new { timeLimit = 150, steps = (object[])[new { @do = "connect", name }, .. steps] }));
        string[] args = ["--script", script, "--report", Path.Combine(_folder, name + ".report.json"), "--server", _match.Server.EndPoint.ToString()];
        if (!window) args = ["--headless", .. args];
        return Task.Run(() => GameProcess.Run(args, window, TimeSpan.FromMinutes(3)));
    }

    private static object Place(float x, float y, float z, float yaw) => new { @do = "place", position = new[] { x, y, z }, yaw };
    private static object Move(float forward, float seconds) => new { @do = "move", y = forward, seconds };
    private static object Wait(float seconds) => new { @do = "wait", seconds };
    private static object WaitFor(string condition) => new { @do = "waitFor", condition, timeout = 60 };
    private object Screenshot(string name) => new { @do = "screenshot", path = Shot(name) };

    [Fact]
    public async Task TheFirstPersonViewShowsTheArmsAndAnotherPlayerAndARunWalksJumpsAndClimbs()
    {
        var ann = Client("Ann", window: true,
            new { @do = "create", room = "play", properties = Room }, WaitFor("players"), WaitFor("started"), WaitFor("spawned"),
            new { @do = "waitFor", condition = "characters", count = 2, timeout = 60 }, Wait(2f),
            Place(-46f, 1.2f, -3f, 90f), Wait(1.5f), Screenshot("01-view"),
            new { @do = "look", x = 0, y = -6 }, new { @do = "fire", seconds = 2f }, Wait(0.3f),
            Place(-42.5f, 1.2f, 8f, -90f), Wait(0.8f), Screenshot("02-start"),
            Move(1f, 1.5f), Screenshot("03-walking"),
            new { @do = "jump" }, Wait(0.2f), Screenshot("04-jumping"), Wait(0.8f),
            new { @do = "move", y = 1f, seconds = 10f, until = "climbing" }, Wait(0.3f), Screenshot("05-ladder"),
            // Carried to the foot of the ladder for about a second, then up it at the climbing speed.
            Wait(0.8f), new { @do = "look", x = 0, y = 70, seconds = 0.3f }, Move(1f, 0.8f), Screenshot("06-climbing"),
            new { @do = "move", y = 1f, seconds = 10f, until = "standing" }, Wait(0.5f), Screenshot("07-roof"),
            new { @do = "look", x = 300, y = -130, seconds = 0.5f }, Wait(0.3f), Screenshot("08-roof-view"),
            new { @do = "quit" });
        await Task.Delay(3000);
        var bob = Client("Bob", window: false,
            new { @do = "join", room = "play" }, WaitFor("started"), WaitFor("spawned"), Wait(0.3f),
            Place(-39f, 1.2f, -3f, -90f), Wait(45f), new { @do = "quit" });
        var result = await ann;
        var bobs = await bob;
        Assert.True(bobs.ExitCode == 0, $"Bob: exit code {bobs.ExitCode}\n{bobs.Output}");
        Assert.False(result.TimedOut, result.Output);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}");
        var report = Json.FromJson<ClientReport>(File.ReadAllText(Path.Combine(_folder, "Ann.report.json")))!;
        // One line after each input or place step: view, aim, fire, start, walk, jump, to the ladder, look up, climb, roof, look round.
        var at = report.Events.Where(e => e.What.StartsWith("character: ", StringComparison.Ordinal)).Select(e => Character(e.What)).ToList();

        // The run, as the client's own body saw it: a walk (slowed by the rifle in hand), the ladder taken, a climb,
        // then standing on the roof.
        Assert.True(at[4].x < at[3].x - 1f, $"walked from {at[3]} to {at[4]}; every sample: {string.Join(", ", at)}\n{Tail(result.Output)}");
        Assert.Equal("Climbing", at[8].state);
        Assert.True(at[8].y > at[6].y + 1f, $"climbed from {at[6]} to {at[8]}");
        Assert.NotEqual("Climbing", at[9].state);
        Assert.InRange(at[9].y - 1f, 6.3f, 6.6f);
        Assert.True(at[9].x < -48.5f, $"ends on the roof, at {at[9]}");

        // Held fire at the other player in the middle of the view kills him: the kill is Ann's, the death Bob's.
        int Property(string name, string key) =>
            int.Parse(report.Players.Single(p => p.NickName == name).Properties.GetValueOrDefault(key)?.ToString() ?? "0", CultureInfo.InvariantCulture);
        Assert.True(Property("Ann", "Kills") >= 1, "Ann's shots killed nobody");
        Assert.True(Property("Bob", "Deaths") >= 1, "Bob did not die");

        var view = PngImage.Load(Shot("01-view"));
        Assert.Equal((1280, 720), (view.Width, view.Height));
        Assert.True(view.DistinctColours() > 100, $"only {view.DistinctColours()} colours");
        // The other player (Team2, red-orange, his front in shade) stands in the middle, the local arms
        // (Team1 sleeves, blue) reach in from the lower corners.
        int body = Count(view, 570, 390, 140, 90, p => p.r > 2.2 * p.g && p.r > 3 * p.b && p.r > 45);
        int arms = Count(view, 0, 480, 1280, 240, p => p.b > 1.6 * p.g && p.b > 3 * p.r && p.b > 90);
        Assert.True(body > 300, $"only {body} pixels of the other player's body");
        Assert.True(arms > 2000, $"only {arms} pixels of the arms");

        // Every moment of the run looks different from the one before.
        var frames = new[] { "02-start", "03-walking", "04-jumping", "05-ladder", "06-climbing", "07-roof", "08-roof-view" }.Select(n => PngImage.Load(Shot(n))).ToList();
        foreach (var (a, b) in frames.Zip(frames.Skip(1)))
            Assert.True(MeanDifference(a, b) > 4, "two moments of the run look alike");
    }

    private static string Tail(string output) => string.Join("\n", output.Split('\n').TakeLast(40));

    private static (float x, float y, float z, string state) Character(string line)
    {
        string[] parts = line["character: ".Length..].Split(' ');
        float F(int i) => float.Parse(parts[i], CultureInfo.InvariantCulture);
        return (F(0), F(1), F(2), parts[3]);
    }

    private static int Count(PngImage image, int x0, int y0, int width, int height, Func<(byte r, byte g, byte b), bool> test) =>
        image.Count(x0, y0, width, height, test);

    private static double MeanDifference(PngImage a, PngImage b)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < a.Height; y += 8)
            for (int x = 0; x < a.Width; x += 8)
            {
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                sum += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
                n++;
            }
        return sum / (3.0 * n);
    }
}
