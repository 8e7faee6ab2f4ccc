using System.Diagnostics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Hosting;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Content;
using VORN.Game.Content.Lobby;
using VORN.Game.Content.Login;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Services;
using VORN.Net.Client;

namespace VORN.Bench;

/// <summary>
/// Trips to the lobby in the embedded default (account and room servers started inside the process, headless, real
/// time at about 60 frames a second): from the login screen after a sign-in, back from a match after leaving its
/// room, and from the login screen's guest button. Each trip is
/// timed from the click (or the scene request) until the lobby is usable: connected, in the lobby, the home screen with
/// the room list up and no loading or black screen over it. The phases of each trip go to standard error.
/// </summary>
public sealed class LobbyBenchmark : IBenchmark
{
    private const int Trips = 5;
    private const double FrameSeconds = 1.0 / 60.0;

    public string Name => "lobby";

    public void Run(BenchReport report)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "vorn-bench-lobby-" + Guid.NewGuid().ToString("N"));
        EngineLoop.Reset();
        Input.Source = new ScriptedInput();
        DataPaths.UserDataRoot = dataDir;
        Preferences.Open("bench");
        // A returning guest whose name is remembered goes straight on, as most trips do.
        Preferences.SetString(PropertiesKeys.RememberMe, "Bencher");
        RoomConnection.ConfiguredServer = null;
        GameScenes.RegisterAll();
        EmbeddedAccountServer? accounts = AccountServiceStartup.Start();
        try
        {
            if (accounts is null) throw new InvalidOperationException("the embedded account server did not start");
            kx_LoginPro login = OpenLogin();
            login.SinUp("bencher", "Bencher", "secret1", "");
            WaitFor(() => !login.isRequesting, "the sign-up");
            login.Login("bencher", "secret1");
            WaitFor(() => login.isLogin && !login.isRequesting, "the sign-in");
            double afterSignIn = Trip(report, "after the sign-in (continue)", login.Continue);

            var fromMatch = new List<double>();
            for (int i = 0; i < Trips; i++)
            {
                var lobby = kx_Lobby.Instance!;
                lobby.hostName = "bench " + i;
                lobby.CreateRoom();
                WaitFor(() => GameNetwork.Client is { InRoom: true } && SceneManager.ActiveSceneName != LobbyScene.Name, "the match scene");
                Frames(30);
                GameNetwork.Client!.LeaveRoom();
                WaitFor(() => GameNetwork.Client is { InRoom: false }, "the room left");
                fromMatch.Add(Trip(report, $"back from match {i + 1}", () => SceneManager.LoadScene(LobbyScene.Name)));
            }
            fromMatch.Sort();

            double asGuest = Trip(report, "as a guest from the login screen", OpenLogin().PlayAsGuest);
            report.Figure("enter_ms", new[] { afterSignIn, asGuest, fromMatch[^1] }.Max(), "ms");
            report.Figure("enter_after_sign_in_ms", afterSignIn, "ms");
            report.Figure("enter_as_guest_ms", asGuest, "ms");
            report.Figure("enter_from_match_median_ms", fromMatch[fromMatch.Count / 2], "ms");
        }
        finally
        {
            GameNetwork.Client?.Dispose();
            GameNetwork.Use(null);
            RoomConnection.StopEmbedded();
            accounts?.Stop();
            EngineLoop.Reset();
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // Preferences still being written; the temp folder is swept by the system.
            }
        }
    }

    private static kx_LoginPro OpenLogin()
    {
        SceneManager.LoadNow(LoginScene.Name);
        Frames(2);
        var login = SceneObject.FindObjectOfType<kx_LoginPro>() ?? throw new InvalidOperationException("the login scene has no login screen");
        WaitFor(() => login.HasStartedUp && login.Ban?.IsCleared != false, "the login screen's start-up");
        return login;
    }

    /// <summary>Clicks, then steps frames until the lobby is usable; notes when each phase was first seen.</summary>
    private static double Trip(BenchReport report, string what, Action click)
    {
        var clock = Stopwatch.StartNew();
        var phases = new List<string>();
        var seen = new HashSet<string>();
        void Phase(string name, bool reached)
        {
            if (reached && seen.Add(name)) phases.Add($"{name} {clock.Elapsed.TotalMilliseconds:0} ms");
        }
        click();
        while (true)
        {
            Frame();
            var ui = kx_LobbyUI.Instance;
            var client = GameNetwork.Client;
            Phase("lobby scene", SceneManager.ActiveSceneName == LobbyScene.Name && ui is not null);
            Phase("connecting", client is { State: ClientState.Connecting });
            Phase("connected", client is { IsConnected: true });
            Phase("in the lobby", client is { InLobby: true });
            Phase("home screen", ui?.CurrentWindow == kx_LobbyUI.HomeWindow);
            Phase("black screen gone", ui?.BlackScreen is { SceneObject.ActiveSelf: false });
            bool loading = ui?.LoadingScreen is { SceneObject.ActiveSelf: true };
            Phase("loading screen shown", loading);
            Phase("loading screen gone", seen.Contains("loading screen shown") && !loading);
            if (IsUsable(ui, client)) break;
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException($"the lobby was not usable 30 s after the trip {what}: {string.Join(", ", phases)}");
        }
        double ms = clock.Elapsed.TotalMilliseconds;
        report.Note($"{what}: usable after {ms:0} ms ({string.Join(", ", phases)})");
        return ms;
    }

    private static bool IsUsable(kx_LobbyUI? ui, RoomClient? client) =>
        SceneManager.ActiveSceneName == LobbyScene.Name && client is { InLobby: true } && ui is { CurrentWindow: kx_LobbyUI.HomeWindow }
        && ui.BlackScreen is not { SceneObject.ActiveSelf: true } && ui.LoadingScreen is not { SceneObject.ActiveSelf: true };

    private static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("timed out waiting for " + what);
            Frame();
        }
    }

    private static void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>One frame of real time: the engine steps by the time that passed, then the thread rests until the next.</summary>
    private static readonly Stopwatch FrameClock = Stopwatch.StartNew();
    private static double _last;

    private static void Frame()
    {
        double now = FrameClock.Elapsed.TotalSeconds;
        double delta = Math.Clamp(now - _last, 0.001, 0.1);
        _last = now;
        EngineLoop.RunFrame((float)delta);
        double rest = FrameSeconds - (FrameClock.Elapsed.TotalSeconds - now);
        if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
    }
}
