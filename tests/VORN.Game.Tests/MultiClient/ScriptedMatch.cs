using System.Net;
using System.Text.Json;
using VORN.Engine.Storage;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Network.Scripting;
using VORN.Game.Progression;
using VORN.Game.Tests.Support;
using VORN.Net.Client;
using VORN.Net.Server;
using VORN.Net.Transport;
using VORN.Tests.Support;

namespace VORN.Game.Tests.MultiClient;

/// <summary>
/// A room server in the test process on a free loopback port, and real game clients as separate headless processes,
/// each running a script and writing its report. A client that must come after another starts once the server shows
/// the room in the state it needs, never after a fixed delay.
/// </summary>
public sealed class ScriptedMatch : IDisposable
{
    /// <summary>How long the room may take to reach a state on a loaded machine (clients start in seconds there).</summary>
    private const int StateTimeoutMs = 120_000;

    private readonly string _gameVersion;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-match-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string name, Task<GameProcess.Result> run)> _clients = [];
    private JoinMethodContent? _directJoin;

    /// <summary>The server expects <paramref name="gameVersion"/>; the clients state the registry's "1.0".</summary>
    public ScriptedMatch(string gameVersion = "1.0")
    {
        _gameVersion = gameVersion;
        Directory.CreateDirectory(_folder);
        Server = new RoomServer(new RoomServerOptions
        {
            ApplicationId = "vorn",
            GameVersion = gameVersion,
            Transport = new TransportOptions { DisconnectTimeoutMs = 1500, BindAddress = System.Net.IPAddress.Loopback },
        }).Start();
    }

    public RoomServer Server { get; }

    /// <summary>Environment variables every client started from now on gets (an account server's address, say).</summary>
    public Dictionary<string, string> Environment { get; } = [];

    /// <summary>
    /// Clients started from now on go from the lobby straight to the map of a room they join, as a registry with the
    /// join method <see cref="LobbyJoinMethod.DirectToMap"/> has it, instead of through the shipped waiting room.
    /// </summary>
    public void JoinRoomsDirectly()
    {
        _directJoin ??= new JoinMethodContent(LobbyJoinMethod.DirectToMap);
        Environment[JoinMethodContent.Variable] = _directJoin.Folder;
    }

    public static Dictionary<string, object> TdmRoom(int seconds, int roundStyle) => new()
    {
        ["rGm"] = "TDM", ["rLn"] = "Arena", ["rCsn"] = "Arena", ["rTr"] = seconds, ["rGpr"] = roundStyle, ["rG"] = 50,
        ["rAt"] = true, ["rFf"] = false, ["rMp"] = 300, ["rPsw"] = "", ["rWb"] = false,
    };

    /// <summary>Starts a client after <paramref name="delay"/> with the given steps (a connect step with its name comes first).</summary>
    public void Start(string name, TimeSpan delay, params object[] steps) => StartVia(Server.EndPoint, name, delay, steps);

    /// <summary>As <see cref="Start"/>, the client reaching the server through <paramref name="server"/> (a relay, say).</summary>
    public void StartVia(IPEndPoint server, string name, TimeSpan delay, params object[] steps) => Launch(server, name, delay, window: false, steps);

    /// <summary>
    /// A client that reaches <paramref name="server"/> as a player does, through the login screen and the lobby (which
    /// connects it, with the account's ticket once signed in): its steps start on the login screen, without a connect step.
    /// </summary>
    public void StartThroughLobby(IPEndPoint server, string name, bool window, params object[] steps) =>
        Launch(server, name, TimeSpan.Zero, window, steps, connect: false);

    /// <summary>As <see cref="StartThroughLobby"/>, in a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void StartThroughLobbyInWindow(IPEndPoint server, string name, int width, int height, params object[] steps) =>
        Launch(server, name, TimeSpan.Zero, window: true, steps, connect: false, ["--window-size", $"{width}x{height}"]);

    /// <summary>As <see cref="Start"/>, the client in its window (its script's screenshot steps take pictures).</summary>
    public void StartInWindow(string name, TimeSpan delay, params object[] steps) => Launch(Server.EndPoint, name, delay, window: true, steps);

    /// <summary>As <see cref="Start"/>, with client options of its own (such as --touch), headless or in a window.</summary>
    public void StartWith(string name, string[] options, bool window, params object[] steps) => Launch(Server.EndPoint, name, TimeSpan.Zero, window, steps, options: options);

    private void Launch(IPEndPoint server, string name, TimeSpan delay, bool window, object[] steps, bool connect = true, string[]? options = null)
    {
        object[] all = connect ? [new { @do = "connect", name }, .. steps] : steps;
        string script = Path.Combine(_folder, name + ".script.json");
        File.WriteAllText(script, JsonSerializer.Serialize(new { steps = all, timeLimit = 240 }));
        string[] args = [.. window ? Array.Empty<string>() : ["--headless"], "--script", script, "--report", ReportPath(name), "--server", server.ToString(), .. options ?? []];
        var environment = new Dictionary<string, string>(Environment);
        _clients.Add((name, Task.Run(async () =>
        {
            await Task.Delay(delay);
            return GameProcess.Run(args, window, TimeSpan.FromMinutes(4), environment);
        })));
    }

    private string ReportPath(string name) => Path.Combine(_folder, name + ".report.json");

    /// <summary>Waits until the server's counts satisfy <paramref name="condition"/> (players seated in rooms, say).</summary>
    public void WaitForServer(Func<RoomServerStats, bool> condition, string what) =>
        Poll.Until(() => condition(Server.GetStats()), what, timeoutMs: StateTimeoutMs, progress: () => $"{Server.GetStats()}; {Exited()}");

    /// <summary>Waits until each of <paramref name="players"/> holds a team in <paramref name="room"/>.</summary>
    public void WaitForTeams(string room, params string[] players) =>
        WaitForRoom(room, watch => players.All(name => watch.OtherPlayers.Any(p => p.NickName == name && p.GetPlayerTeam() != Team.None)),
            $"{string.Join(" and ", players)} on a team in {room}");

    /// <summary>
    /// Waits until <paramref name="condition"/> holds for <paramref name="room"/>, the one room of the match, as a bare
    /// client of the test sees it (it takes no team, so automatic selection does not count it); it leaves again.
    /// </summary>
    public void WaitForRoom(string room, Func<RoomClient, bool> condition, string what)
    {
        WaitForServer(s => s.Rooms > 0, $"{room} created");
        using var watch = new RoomClient(new RoomClientSettings { ApplicationId = "vorn", GameVersion = _gameVersion, DefaultServer = Server.EndPoint })
        {
            NickName = "test-watch",
        };
        Assert.True(watch.Connect());
        Until(watch, () => watch.State == ClientState.Connected, "the test's watch connected");
        Assert.True(watch.JoinRoom(room));
        Until(watch, () => watch.InRoom, $"the test's watch in {room}");
        Until(watch, () => condition(watch), what, () => string.Join(", ", watch.OtherPlayers.Select(p => $"{p.NickName}: {p.GetPlayerTeam()}")));
        Assert.True(watch.LeaveRoom());
        Until(watch, () => !watch.InRoom && watch.IsConnectedAndReady, $"the test's watch out of {room}");
        watch.Disconnect();
    }

    private void Until(RoomClient watch, Func<bool> condition, string what, Func<string>? progress = null) =>
        Poll.Until(condition, what, watch.Service, StateTimeoutMs, () => $"{progress?.Invoke()}; {Exited()}");

    /// <summary>The clients that have already ended: a wait that no longer can hold names them.</summary>
    private string Exited() => string.Join(", ", _clients.Where(c => c.run.IsCompleted).Select(c => $"{c.name} exited {c.run.Result.ExitCode}{Why(c.name)}"));

    /// <summary>The failures an ended client's report gives, if it wrote one.</summary>
    private string Why(string name)
    {
        if (!File.Exists(ReportPath(name))) return "";
        var failures = Json.TryFromJson<ClientReport>(File.ReadAllText(ReportPath(name)), out _)?.Failures ?? [];
        return failures.Count == 0 ? "" : $" ({string.Join("; ", failures)})";
    }

    /// <summary>Waits for every client and reads its report; a client without a report fails the test with its output.</summary>
    public Dictionary<string, ClientReport> Finish(params string[] withoutReport)
    {
        Task.WaitAll(_clients.Select(c => c.run).ToArray());
        var reports = new Dictionary<string, ClientReport>();
        foreach (var (name, run) in _clients)
        {
            if (withoutReport.Contains(name)) continue;
            var result = run.Result;
            Assert.False(result.TimedOut, $"{name} timed out\n{result.Output}");
            Assert.True(File.Exists(ReportPath(name)), $"{name} wrote no report (exit {result.ExitCode})\n{result.Output}");
            var report = Json.FromJson<ClientReport>(File.ReadAllText(ReportPath(name)))!;
            Assert.True(report.Completed, $"{name}: {string.Join("; ", report.Failures)}\n{result.Output}{OthersSaw(name)}");
            Assert.Equal(0, result.ExitCode);
            reports[name] = report;
        }
        return reports;
    }

    /// <summary>The last lines each other client printed: a stuck client is often explained by what its peers saw.</summary>
    private string OthersSaw(string name) => string.Concat(_clients.Where(c => c.name != name && c.run.IsCompleted)
        .Select(c => $"\n--- {c.name} (exit {c.run.Result.ExitCode}), last lines:\n{string.Join('\n', c.run.Result.Output.Split('\n').TakeLast(25))}"));

    /// <summary>Waits for every client and reads the report of <paramref name="name"/>, whose script must have failed.</summary>
    public ClientReport Failed(string name)
    {
        Task.WaitAll(_clients.Select(c => c.run).ToArray());
        var result = _clients.Single(c => c.name == name).run.Result;
        Assert.False(result.TimedOut, $"{name} timed out\n{result.Output}");
        Assert.Equal(1, result.ExitCode);
        var report = Json.FromJson<ClientReport>(File.ReadAllText(ReportPath(name)))!;
        Assert.False(report.Completed);
        return report;
    }

    public static object Create(string room, Dictionary<string, object> properties) => new { @do = "create", room, properties };
    public static object Join(string room) => new { @do = "join", room };
    public static object WaitFor(string condition, int count = 1, int timeout = 90) => new { @do = "waitFor", condition, count, timeout };
    public static object Wait(float seconds) => new { @do = "wait", seconds };
    public static object Kill() => new { @do = "kill" };
    public static object Quit() => new { @do = "quit" };

    public void Dispose()
    {
        Server.Dispose();
        _directJoin?.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A report still open by a dying process; the temp folder is swept by the system.
        }
    }
}
