using System.Diagnostics;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Hosting;
using VORN.Engine.Mathematics;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Game.Combat;
using VORN.Game.Content.Maps;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Modes;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Hosting;
using VORN.Net.Protocol;

namespace VORN.Bench;

/// <summary>
/// A team deathmatch on a map (Arena by default) as its master client sees it, with 16 characters: its own, standing
/// at its team's spawn and facing the way the spawn faces, and 15 other players' copies (each owned by its own client
/// in this process, on an embedded room server) in three rows in front of it, all in view of its camera.
/// </summary>
internal sealed class MatchSceneRun : IDisposable
{
    public const int Characters = 16;
    private const string RoomName = "bench";
    // Arena's own spot: one end of the field, looking down it.
    private static readonly Vector3 ArenaPosition = new(0f, 1.1f, -17f);

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "vorn-bench-" + Guid.NewGuid().ToString("N"));
    private readonly NetworkServices _services;
    // Every client; the match client among them is serviced by the engine's pump once the game uses it.
    private readonly List<RoomClient> _clients = [];
    private readonly RoomClient _master;
    private readonly Vector3 _ownPosition;
    private readonly float _ownYaw;

    /// <summary>A match of <paramref name="mode"/> ("TDM", or "ELIM" or "DM", the round of which is running once all are in; in "DM" with the bomb planted) on <paramref name="map"/>.</summary>
    public MatchSceneRun(string mode = "TDM", string map = "Arena")
    {
        (_ownPosition, _ownYaw) = OwnSpot(map);
        EngineLoop.Reset();
        Input.Source = new ScriptedInput();
        DataPaths.UserDataRoot = _dataDir;
        Preferences.Open("bench");
        var data = kx_GameData.Instance ?? throw new InvalidOperationException("the registry asset is missing from content/settings");
        _services = NetworkServices.Start(new NetworkServicesSettings { GameVersion = data.GameVersion });
        _master = Connect("P00");
        Require(_master.CreateRoom(RoomName, new RoomOptions { MaxPlayers = Characters, CustomProperties = RoomProperties(mode, map) }), "create the room");
        WaitFor(() => _master.InRoom, "the room");
        GameNetwork.Use(_master);
        SceneManager.Register(map, MatchScene.Builder(map));
        SceneManager.LoadNow(map);
        Frames(10);

        var manager = kx_GameManager.Instance ?? throw new InvalidOperationException("the match scene has no match manager");
        Require(manager.SpawnPlayer(Team.Team1), "spawn the own character");
        Frames(2);
        PlaceOwnCharacter(manager.LocalPlayer!);

        for (int i = 1; i < Characters; i++)
        {
            var other = Connect($"P{i:00}");
            Require(other.JoinRoom(RoomName), "join the room");
            WaitFor(() => other.InRoom, $"P{i:00} in the room");
            int row = (i - 1) / 5, column = (i - 1) % 5;
            var at = InFront(-6f + column * 3f, 6f + row * 2.5f);
            string template = i % 2 == 0 ? data.Player2 : data.Player1;
            var team = i % 2 == 0 ? Team.Team1 : Team.Team2;
            Require(other.SetPlayerProperties(other.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = team.ToString() }), "join a team");
            Require(other.Instantiate(template, at, Rotation.Euler(0f, _ownYaw + 180f, 0f)) is not null, "instantiate a character");
        }
        WaitFor(() => SceneObject.FindObjectsOfType<kx_PlayerHealthManager>().Length == Characters, $"{Characters} characters in the scene");
        if (mode is "ELIM" or "DM")
        {
            // The first round spawns the own character again at a team spawn: back to the bench's spot once it has.
            WaitFor(() => manager.GameModeLogic is kx_RoundMode { Round.Number: 1 } && kx_GameManager.isLocalAlive, "the first round");
            Frames(2);
            PlaceOwnCharacter(manager.LocalPlayer!);
        }
        if (mode == "DM") PlantTheBomb();
        // The match view itself, not the menu that greets a newcomer.
        kx_UIReferences.Instance?.ShowMenu(false);
        Frames(50);
    }

    /// <summary>An attacker (P01, of Team2) takes the bomb and plants it in A: the steps run with the bomb counting down.</summary>
    private void PlantTheBomb()
    {
        var attacker = _clients[1];
        var bomb = kx_Demolition.Instance?.Bomb ?? throw new InvalidOperationException("the demolition scene has no bomb");
        Raise(attacker, new() { ["type"] = (int)BombEventType.PickUp, ["carrierID"] = attacker.LocalPlayer.ActorNumber, ["viewID"] = 0, ["lying"] = bomb.State.Lying });
        WaitFor(() => bomb.State.Status == BombStatus.Carried, "the bomb carried");
        Raise(attacker, new() { ["type"] = (int)BombEventType.Plant, ["position"] = new Vector3(-9f, 0f, 14f), ["time"] = GameNetwork.Time, ["zone"] = "A" });
        WaitFor(() => bomb.State.IsPlanted, "the bomb planted");
    }

    private static void Raise(RoomClient client, Dictionary<string, object?> data) =>
        Require(client.RaiseEvent(PropertiesKeys.DMBombEvent, data, EventReceivers.All, reliable: true), "send a bomb message");

    /// <summary>One frame of the match client; the other clients are serviced outside it.</summary>
    public void Frame(float seconds)
    {
        EngineLoop.RunFrame(seconds);
        ServiceOthers();
    }

    public void ServiceOthers()
    {
        foreach (var client in _clients)
            if (!ReferenceEquals(client, GameNetwork.Client)) client.Service();
    }

    /// <summary>Arena's fixed spot, on the other maps the first spawn of Team1 (the spot a player starts from).</summary>
    private static (Vector3 Position, float Yaw) OwnSpot(string map)
    {
        if (map == "Arena") return (ArenaPosition, 0f);
        var spawn = MapLoader.Load(map)?.SpawnPoints.FirstOrDefault(s => s.Team == Team.Team1)
            ?? throw new InvalidOperationException($"map {map} has no spawn of Team1");
        return (spawn.Position + new Vector3(0f, 1.1f, 0f), spawn.Yaw);
    }

    /// <summary>A point <paramref name="right"/> m to the side and <paramref name="ahead"/> m in front of the own spot.</summary>
    private Vector3 InFront(float right, float ahead)
    {
        var facing = Rotation.Euler(0f, _ownYaw, 0f);
        return _ownPosition + Vector3.Transform(new Vector3(right, 0f, ahead), facing);
    }

    private static Dictionary<string, object?> RoomProperties(string mode, string map) => new()
    {
        [PropertiesKeys.GameModeKey] = mode, [PropertiesKeys.SceneNameKey] = map, [PropertiesKeys.CustomSceneName] = map,
        [PropertiesKeys.TimeRoomKey] = 3600, [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = 1000,
        [PropertiesKeys.TeamSelectionKey] = false, [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = 1000,
        [PropertiesKeys.RoomPassword] = "", [PropertiesKeys.WithBotsKey] = false,
    };

    private void PlaceOwnCharacter(SceneObject own)
    {
        own.Transform.Position = _ownPosition;
        own.Transform.Rotation = Rotation.Euler(0f, _ownYaw, 0f);
        if (own.GetComponent<kx_FirstPersonController>() is { CameraRoot: { } head } controller)
        {
            head.LocalRotation = Rotation.Euler(8f, 0f, 0f);
            controller.m_MouseLook.Init(own.Transform, head);
        }
    }

    private RoomClient Connect(string name)
    {
        var data = kx_GameData.Instance!;
        var client = new RoomClient(new RoomClientSettings { DefaultServer = _services.RoomEndPoint, GameVersion = data.GameVersion }) { NickName = name };
        _clients.Add(client);
        Require(client.Connect(), "connect");
        WaitFor(() => client.State == ClientState.Connected, name + " connected");
        return client;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(0.02f);
            Thread.Sleep(1);
        }
    }

    private void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("timed out waiting for " + what);
            Frames(1);
        }
    }

    private static void Require(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException("could not " + what);
    }

    public void Dispose()
    {
        GameNetwork.Use(null);
        EngineLoop.Reset();
        foreach (var client in _clients) client.Dispose();
        _services.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // Preferences still being written; the temp folder is swept by the system.
        }
    }
}
