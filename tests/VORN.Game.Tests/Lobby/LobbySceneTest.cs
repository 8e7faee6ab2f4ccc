using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Content.Lobby;
using VORN.Game.Content.Match;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Lobby;

/// <summary>
/// The real lobby scene, run headless against a real room server on loopback. Other players are plain room clients
/// that the test drives; every wait services them and steps engine frames.
/// </summary>
public abstract class LobbySceneTest : GameTest
{
    protected readonly LoopbackRoom Net;

    protected LobbySceneTest()
    {
        Net = new LoopbackRoom(kx_GameData.Instance!.GameVersion);
        RoomConnection.ConfiguredServer = Net.EndPoint;
        RoomConnection.ApplicationId = LoopbackRoom.ApplicationId;
        // These players skip the account screen, as guests do.
        kx_LoginProDataBase.Use(new kx_LoginProDataBase { ForceLoginScene = false });
        SceneManager.Register(LobbyScene.Name, LobbyScene.Build);
        foreach (string map in MatchScene.MapNames) SceneManager.Register(map, MatchScene.Builder(map));
    }

    protected kx_Lobby Lobby => kx_Lobby.Instance!;
    protected kx_LobbyUI UI => kx_LobbyUI.Instance!;
    protected RoomClient Client => GameNetwork.Client!;

    /// <summary>For tests about what follows a join: the lobby goes straight to the room's map, without the waiting room it ships with.</summary>
    protected static void JoinRoomsDirectly() => kx_GameData.Instance!.lobbyJoinMethod = LobbyJoinMethod.DirectToMap;

    /// <summary>Opens the lobby as a returning player whose name is remembered, and waits for its home screen, uncovered.</summary>
    protected void OpenLobby(string name = "Tester")
    {
        Preferences.SetString(PropertiesKeys.RememberMe, name);
        SceneManager.LoadNow(LobbyScene.Name);
        Until(() => Client.InLobby && UI.CurrentWindow == kx_LobbyUI.HomeWindow && !UI.BlackScreen!.SceneObject.ActiveSelf
            && !UI.LoadingScreen!.SceneObject.ActiveSelf, "the lobby's home screen");
    }

    protected void Until(Func<bool> condition, string what, int timeoutMs = 15000) =>
        Net.WaitFor(condition, what, () => Frames(1), timeoutMs);

    /// <summary>Lets <paramref name="seconds"/> of game time pass (frames of 0.02 s), servicing everyone meanwhile.</summary>
    protected void GameSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / 0.02f);
        int done = 0;
        Net.WaitFor(() => ++done >= frames, $"{seconds} s of game time", () => Frames(1));
    }

    /// <summary>Another player, connected and in the lobby (so he too sees room lists).</summary>
    protected RoomClient Player(string name)
    {
        var client = Net.Connect(name);
        Assert.True(client.JoinLobby());
        Net.WaitFor(() => client.InLobby, name + " in the lobby");
        return client;
    }

    /// <summary>Another player's room, made the way the lobby makes rooms.</summary>
    protected RoomClient HostRoom(string host, string room, byte maxPlayers = 8, string password = "", string map = "Arena", GameMode mode = GameMode.TDM)
    {
        var data = kx_GameData.Instance!;
        var scene = data.AllScenes.Find(s => s.RealSceneName == map)!;
        // A mode this registry lacks stands for one a newer client offers.
        var info = data.GetModeInfo(mode) ?? new GameModesEnabled { gameMode = mode, ModeName = mode.ToString() };
        var recipe = new RoomRecipe(room, maxPlayers, 600, info, scene, RoundStyle.OneMacht, false, 50, false, 200, false, password);
        var client = Net.Connect(host);
        Assert.True(client.CreateRoom(room, LobbyRooms.Options(recipe)));
        Net.WaitFor(() => client.InRoom, host + " created " + room);
        return client;
    }

    protected IReadOnlyList<string> ListedRooms() => UI.CacheRoomList.Where(r => r.IsAlive).Select(r => r.cacheInfo!.Name).ToList();

    public override void Dispose()
    {
        GameNetwork.Client?.Dispose();
        Net.Dispose();
        RoomConnection.ConfiguredServer = null;
        RoomConnection.ApplicationId = "vorn";
        kx_LoginProDataBase.Use(null);
        base.Dispose();
    }
}
