/*
 * Passes the room client's callbacks on to static events. While enabled, an instance is registered
 * with the client it found at that moment, and each callback raises its matching event directly,
 * with the same arguments.
 */
using VORN.Engine.Core;
using VORN.Game.Network;
using VORN.Net.Client;

namespace VORN.Game.Match;

/// <summary>
/// Relays the room's callbacks through static delegates, so plain game objects (the mode logics above all) can
/// listen without being callback receivers of the service. Listens while enabled.
/// </summary>
public sealed class kx_NetworkCallbacks : Behaviour, IRoomCallbacks
{
    /// <summary>
    /// Static events outlive this component and the scene, so a subscriber must unsubscribe itself,
    /// as kx_RoomMenu does in OnDisable.
    /// </summary>
    public static event Action<Player, IReadOnlyDictionary<string, object?>>? PlayerPropertiesUpdate;
    public static event Action<Player>? PlayerLeftRoom;
    public static event Action<Player>? PlayerEnteredRoom;
    public static event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdate;
    public static event Action? LeftRoom;
    public static event Action? JoinRoom;
    public static event Action<Player>? MasterClientSwitched;

    /// <summary>
    /// The client registered with, kept so that OnDisable unregisters from that same one even if
    /// GameNetwork.Client has changed since.
    /// </summary>
    private RoomClient? _client;

    protected override void OnEnable()
    {
        _client = GameNetwork.Client;
        _client?.AddCallbackTarget(this);
    }

    protected override void OnDisable() => _client?.RemoveCallbackTarget(this);

    /// <summary>
    /// With no subscriber the event is null and the callback is dropped.
    /// </summary>
    void IRoomCallbacks.OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed) => PlayerPropertiesUpdate?.Invoke(player, changed);
    void IRoomCallbacks.OnPlayerLeftRoom(Player player) => PlayerLeftRoom?.Invoke(player);
    void IRoomCallbacks.OnPlayerEnteredRoom(Player player) => PlayerEnteredRoom?.Invoke(player);
    void IRoomCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => RoomPropertiesUpdate?.Invoke(changed);
    void IRoomCallbacks.OnLeftRoom() => LeftRoom?.Invoke();
    void IRoomCallbacks.OnJoinedRoom() => JoinRoom?.Invoke();
    void IRoomCallbacks.OnMasterClientSwitched(Player newMaster) => MasterClientSwitched?.Invoke(newMaster);
}
