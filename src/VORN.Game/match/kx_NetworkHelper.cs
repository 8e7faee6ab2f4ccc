using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Game.Network;
using VORN.Net.Client;

namespace VORN.Game.Match;

/// <summary>Base of the game's networked scene behaviours: the room's game mode (cached), team helpers and look-ups.</summary>
public abstract class kx_NetworkHelper : Behaviour
{
    private GameMode _cachedMode = GameMode.FFA;
    private bool _modeParsed;
    private readonly List<Player> _playersInTeam = [];
    private NetworkView? _view;

    public bool isConnected => GameNetwork.IsConnected;
    public bool isRoomReady => GameNetwork.IsConnected && GameNetwork.InRoom;

    /// <summary>This object's network view (own, else the first among its children).</summary>
    public NetworkView? View => _view is { IsAlive: true } ? _view : _view = GetNetworkView(SceneObject);

    public bool isMine => View?.IsMine == true;

    /// <summary>The room's mode, parsed once; <see cref="GameMode.FFA"/> outside a room or while "rGm" names no mode.</summary>
    public GameMode GetGameMode
    {
        get
        {
            if (!isRoomReady) return GameMode.FFA;
            if (_modeParsed) return _cachedMode;
            if (RoomValues.Mode(GameNetwork.Room!.CustomProperties) is { } mode)
            {
                _cachedMode = mode;
                _modeParsed = true;
            }
            return _cachedMode;
        }
    }

    /// <summary>A fresh parse that neither uses nor fills the cache.</summary>
    public GameMode GetGameModeUpdated =>
        isRoomReady && RoomValues.Mode(GameNetwork.Room!.CustomProperties) is { } mode ? mode : _cachedMode;

    public bool isOneTeamMode => GetGameMode is GameMode.FFA or GameMode.GR;
    public bool isOneTeamModeUpdate => GetGameModeUpdated is GameMode.FFA or GameMode.GR;

    public string LocalName => isConnected && GameNetwork.LocalPlayer is { } local ? local.NickName : "None";

    public string? myTeam => GameNetwork.LocalPlayer is { } local ? GetTeam(local) : null;

    public string? GetTeam(Player? player) =>
        isConnected && player is not null ? RoomValues.String(player.CustomProperties, PropertiesKeys.TeamKey) is { Length: > 0 } t ? t : null : null;

    /// <summary>"Team1" and "Team2" by name; anything else, also no connection or no player, is <see cref="Team.All"/>.</summary>
    public Team GetTeamEnum(Player? player) => GetTeam(player) switch
    {
        "Team2" => Team.Team2,
        "Team1" => Team.Team1,
        _ => Team.All,
    };

    public List<Player> GetPlayersInTeam(string teamName)
    {
        _playersInTeam.Clear();
        _playersInTeam.AddRange(GameNetwork.PlayerList.Where(p => GetTeam(p) == teamName));
        return _playersInTeam;
    }

    /// <summary>Player objects carry their owner's nickname as their name.</summary>
    public static SceneObject? FindPlayerObject(Player player) => SceneObject.Find(player.NickName);

    public static SceneObject? FindPlayerRoot(int viewId) => NetworkViews.Find(viewId)?.SceneObject;

    public static NetworkView? FindPlayerView(int viewId) => NetworkViews.Find(viewId);

    public static NetworkView? GetNetworkView(SceneObject target) =>
        target.GetComponent<NetworkView>() ?? target.GetComponentInChildren<NetworkView>(includeInactive: true);

    /// <summary>What only the master client may send; the same call from anyone else is a modified client, logged and dropped.</summary>
    protected static bool FromMaster(RpcInfo info, string method)
    {
        if (info.Sender is { IsMasterClient: true }) return true;
        Log.Warning($"{method} from actor {info.SenderActor}, who is not the master client, ignored.");
        return false;
    }

    public Transform Root => Transform.Root;
    public Transform? Parent => Transform.Parent;
}
