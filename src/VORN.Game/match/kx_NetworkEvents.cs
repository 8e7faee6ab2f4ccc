using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Match;

/// <summary>
/// The game's raised events: sent as key/value tables to every client (the sender too), dispatched to handlers
/// registered per code, plus kicking. Created once and kept across scenes.
/// </summary>
public sealed class kx_NetworkEvents : Behaviour, IRoomCallbacks
{
    public sealed record CallbackEntry(byte Code, Action<IReadOnlyDictionary<string, object?>> Callback);

    private static kx_NetworkEvents? _instance;
    private RoomClient? _client;

    public bool hasPingKick;
    public bool hasAFKKick;
    public EventReceivers EventsAll = EventReceivers.All;
    public readonly List<CallbackEntry> callbackList = [];

    /// <summary>While a raised event is handed to its callbacks: who raised it (null when the room no longer knows them).</summary>
    public Player? CurrentSender { get; private set; }

    /// <summary>The kill feed's receiver of event 106 (set by the kill feed).</summary>
    public static Action<IReadOnlyDictionary<string, object?>>? KillFeedReceiver;

    /// <summary>The bus if there is one: for leaving it, which must not make a new one (while the engine resets, say).</summary>
    public static kx_NetworkEvents? Existing => _instance is { IsAlive: true } ? _instance : null;

    /// <summary>The bus, created and kept across scenes on first use.</summary>
    public static kx_NetworkEvents Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            _instance = SceneObject.FindObjectOfType<kx_NetworkEvents>(includeInactive: true);
            if (_instance is null)
            {
                var holder = new SceneObject("NetworkEvents");
                _instance = holder.AddComponent<kx_NetworkEvents>();
            }
            SceneObject.KeepAcrossScenes(_instance.SceneObject);
            return _instance;
        }
    }

    protected override void OnWake()
    {
        EventsAll = EventReceivers.All;
        _client = GameNetwork.Client;
        _client?.AddCallbackTarget(this);
    }

    protected override void OnUpdate() => FollowClient();

    // The bus outlives scenes, and the game may have reconnected with a new client meanwhile.
    private void FollowClient()
    {
        if (GameNetwork.Client == _client) return;
        _client?.RemoveCallbackTarget(this);
        _client = GameNetwork.Client;
        _client?.AddCallbackTarget(this);
    }

    protected override void OnDestroy() => _client?.RemoveCallbackTarget(this);

    /// <summary>Appends an entry; the same callback may be added several times.</summary>
    public void AddCallback(byte code, Action<IReadOnlyDictionary<string, object?>> callback)
    {
        // A subscriber hears the client in use from now on, not only from the bus's next frame.
        FollowClient();
        callbackList.Add(new CallbackEntry(code, callback));
    }

    /// <summary>Removes the first entry holding <paramref name="callback"/>, whatever its code.</summary>
    public void RemoveCallback(Action<IReadOnlyDictionary<string, object?>> callback)
    {
        int index = callbackList.FindIndex(e => e.Callback == callback);
        if (index >= 0) callbackList.RemoveAt(index);
    }

    /// <summary>Raises the event to every client, this one included. Sent reliably: these events carry game state.</summary>
    public bool SendDataOverNetwork(byte code, IReadOnlyDictionary<string, object?> data) =>
        GameNetwork.Client?.RaiseEvent(code, data, EventsAll, reliable: true) == true;

    /// <summary>Master client only: tells one player to leave the room.</summary>
    public bool KickPlayer(Player player)
    {
        if (GameNetwork.Client is not { InRoom: true } client || !client.LocalPlayer.IsMasterClient || player.IsLocal) return false;
        return client.RaiseEvent(PropertiesKeys.KickPlayerEvent, null, EventReceivers.Actors, reliable: true, targetActors: [player.ActorNumber]);
    }

    public void OnKick()
    {
        if (GameNetwork.Client is not { InRoom: true } client) return;
        Preferences.SetInt(PropertiesKeys.KickKey, 1);
        Log.Info("Kicked from the room by the master client.");
        client.LeaveRoom();
    }

    public void OnPingKick() => hasPingKick = true;

    void IRoomCallbacks.OnEvent(NetworkEvent networkEvent)
    {
        if (networkEvent.Code == PropertiesKeys.KickPlayerEvent)
        {
            // Only the master client may kick, and only where the registry lets it (its default, also while it
            // loads) or the room voted so.
            if (networkEvent.Sender is not { IsMasterClient: true }) Log.Warning($"Kick from actor {networkEvent.SenderActor}, who is not the master client, ignored.");
            else if ((kx_GameData.Instance?.MasterCanKickPlayers ?? true) || kx_KickVotation.Instance?.AcceptKickFromMaster() == true) OnKick();
            return;
        }
        if (networkEvent.Payload is not IReadOnlyDictionary<string, object?> table)
        {
            Log.Warning($"Event {networkEvent.Code} from actor {networkEvent.SenderActor} without a key/value table dropped.");
            return;
        }
        if (networkEvent.Code == PropertiesKeys.KillFeedEvent)
        {
            KillFeedReceiver?.Invoke(table);
            return;
        }
        CurrentSender = networkEvent.Sender;
        try
        {
            foreach (var entry in callbackList.ToArray())
                if (entry.Code == networkEvent.Code) entry.Callback(table);
        }
        finally
        {
            CurrentSender = null;
        }
    }
}
