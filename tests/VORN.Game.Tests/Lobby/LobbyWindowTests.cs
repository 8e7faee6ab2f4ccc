using System.Text.Json;
using VORN.Game.Accounts;
using VORN.Game.Content.Lobby;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Tests.Support;
using VORN.Net.Client;
using VORN.Net.Server;
using VORN.Net.Transport;
using VORN.Tests.Support;

namespace VORN.Game.Tests.Lobby;

/// <summary>
/// The lobby in the real client's window, against a room server the test runs, with rooms that test clients host.
/// The player's name is remembered, so the client goes straight to the lobby's home screen.
/// </summary>
public sealed class LobbyWindowTests
{
    private static readonly string Artifacts = Path.Combine(Path.GetTempPath(), "vorn-lobby-shots");

    public static TheoryData<string, string, bool, string[]> Windows => new()
    {
        // screenshot, window or pop-up opened at start, whether it is a pop-up, rooms hosted meanwhile
        { "home", "", false, ["Delta squad", "Night ops"] },
        { "rooms", kx_LobbyUI.RoomListWindow, false, ["Delta squad", "Night ops"] },
        { "create", kx_LobbyUI.CreateRoomWindow, false, [] },
        { "loadout", kx_ClassCustomize.WindowName, false, [] },
        { "shop", kx_ShopManager.WindowName, false, [] },
        { "characters", kx_PlayerSelectorLobby.WindowName, false, [] },
        { "kicked", LobbyNotices.Kicked, true, ["Delta squad"] },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public async Task TheLobbyWindowsRender(string shot, string window, bool popup, string[] rooms)
    {
        (PngImage image, string output) = await Shoot(shot, window, "", rooms);
        if (rooms.Length > 0) Assert.Contains($"We received a new room list, total rooms: {rooms.Length}", output);
        Assert.True(image.DistinctColours() > 40, $"only {image.DistinctColours()} colours");
        // The black screen has faded away: the accent colour shows, in the top bar's title or, under a pop-up's dimming,
        // on the pop-up's own button.
        var (x0, y0, x1, y1) = popup ? (390, 400, 890, 490) : (0, 0, 200, 70);
        Assert.True(CountNear(image, (245, 143, 41), x0, y0, x1, y1) > 150, "no accent colour where it belongs");
        Assert.True(image.Pixel(640, 200) != (0, 0, 0), "the black screen still covers the lobby");
    }

    [Fact]
    public async Task TheShopSaysWhenTheBalanceCannotPayAndKeepsTheCoins()
    {
        // The first row's weapon costs more than a new guest's 1,000 coins.
        (PngImage image, string output) = await Shoot("shop-too-few-coins", kx_ShopManager.WindowName, "Buy", []);
        Assert.DoesNotContain("kx_Shop", output);
        // The refusal's line, in the danger colour, at the bottom left of the card.
        Assert.True(CountNear(image, (219, 77, 64), 60, 630, 700, 680) > 60, "no refusal line under the shop");
    }

    [Fact]
    public async Task SigningOutReplacesTheNameInTheTopBarAndAsksForAGuestName()
    {
        (PngImage home, _) = await Shoot("home-before-sign-out", "", "", []);
        (PngImage signedOut, string output) = await Shoot("signed-out", kx_LobbyUI.SettingsWindow, "SIGN OUT", []);
        Assert.Contains("Disconnect from cloud!", output);
        // The top bar's name (right-aligned before the coins) is no longer the remembered player's.
        int differing = 0;
        for (int y = 16; y < 56; y++)
            for (int x = 410; x < 670; x++)
                if (home.Pixel(x, y) != signedOut.Pixel(x, y)) differing++;
        Assert.True(differing > 100, $"the top bar's name looks the same after signing out ({differing} pixels differ)");
        // The name window's play button, in the accent colour, in the middle of the screen.
        Assert.True(CountNear(signedOut, (245, 143, 41), 700, 470, 870, 515) > 150, "no name window after signing out");
    }

    /// <summary>
    /// The lobby in a window for a remembered guest, against a room server the test runs with rooms its hosts made;
    /// <paramref name="window"/> is opened (and its <paramref name="press"/> button pressed) once the home screen shows.
    /// </summary>
    private static async Task<(PngImage image, string output)> Shoot(string shot, string window, string press, string[] rooms)
    {
        string version = kx_GameData.Instance!.GameVersion;
        using var server = new RoomServer(new RoomServerOptions
        {
            ApplicationId = RoomConnection.ApplicationId,
            GameVersion = version,
            Transport = new TransportOptions { BindAddress = System.Net.IPAddress.Loopback },
        }).Start();
        var hosts = rooms.Select((room, i) => Host(server, version, room, i)).ToList();

        string dataDir = Path.Combine(Path.GetTempPath(), "vorn-lobby-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dataDir, "prefs"));
        File.WriteAllText(Path.Combine(dataDir, "prefs", "default.json"), JsonSerializer.Serialize(new
        {
            Ints = new Dictionary<string, int>(),
            Floats = new Dictionary<string, float>(),
            Strings = new Dictionary<string, string> { [PropertiesKeys.RememberMe] = "Window Tester" },
        }));
        Directory.CreateDirectory(Artifacts);
        string png = Path.Combine(Artifacts, shot + ".png");
        File.Delete(png);

        using var stop = new CancellationTokenSource();
        var service = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var host in hosts) host.Service();
                Thread.Sleep(2);
            }
        });
        var environment = new Dictionary<string, string>
        {
            ["VORN_CONTENT_DIR"] = GuestContent(dataDir),
            [RoomConnection.AddressVariable] = server.EndPoint.ToString(),
            ["VORN_DATA_DIR"] = dataDir,
            [LobbyScene.WindowVariable] = window,
            [LobbyScene.PressVariable] = press,
        };
        var result = GameProcess.Run(["--scene", LobbyScene.Name, "--frames", "420", "--screenshot", png], window: true, TimeSpan.FromSeconds(120), environment);
        stop.Cancel();
        await service;
        foreach (var host in hosts) host.Dispose();
        Directory.Delete(dataDir, recursive: true);

        Assert.False(result.TimedOut, result.Output);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}");
        Assert.DoesNotContain("[Error]", result.Output);
        var image = PngImage.Load(png);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return (image, result.Output);
    }

    /// <summary>The shipped content, with the account screen made optional so that the client opens the lobby as a guest.</summary>
    private static string GuestContent(string folder)
    {
        string source = Path.Combine(AppContext.BaseDirectory, "content");
        string target = Path.Combine(folder, "content");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        string settings = Path.Combine(target, "settings", kx_LoginProDataBase.ResourceName + ".json");
        string text = File.ReadAllText(settings);
        Assert.Contains("\"ForceLoginScene\": true", text);
        File.WriteAllText(settings, text.Replace("\"ForceLoginScene\": true", "\"ForceLoginScene\": false"));
        return target;
    }

    private static RoomClient Host(RoomServer server, string version, string room, int index)
    {
        var registry = kx_GameData.Instance!;
        var recipe = new RoomRecipe(room, (byte)(index == 0 ? 8 : 2), 600, registry.gameModes[index], registry.AllScenes[index % registry.AllScenes.Count],
            RoundStyle.OneMacht, false, registry.gameModes[index].GameGoalsOptions[0], false, 200, false, index == 1 ? "pw" : "");
        var client = new RoomClient(new RoomClientSettings { ApplicationId = RoomConnection.ApplicationId, GameVersion = version, DefaultServer = server.EndPoint })
        {
            NickName = "Host" + index,
        };
        Assert.True(client.Connect());
        Wait(client, () => client.State == ClientState.Connected);
        Assert.True(client.CreateRoom(room, LobbyRooms.Options(recipe)));
        Wait(client, () => client.InRoom);
        return client;
    }

    private static void Wait(RoomClient client, Func<bool> condition) =>
        Poll.Until(condition, "the test host's room", client.Service, timeoutMs: 10_000);

    private static int CountNear(PngImage image, (byte r, byte g, byte b) colour, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = image.Pixel(x, y);
                if (Math.Abs(p.r - colour.r) + Math.Abs(p.g - colour.g) + Math.Abs(p.b - colour.b) < 40) count++;
            }
        return count;
    }
}
