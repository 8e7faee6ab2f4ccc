using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Network;

/// <summary>
/// Makes an object networked: its view id names it on every client. Scene views (ids below 1000, set by the scene
/// builder) belong to the master client; instantiated views belong to their creator until ownership moves.
/// </summary>
public sealed class NetworkView : Behaviour
{
    private int _viewId;

    public int ViewId
    {
        get => _viewId;
        set
        {
            if (_viewId == value) return;
            NetworkViews.Unregister(this);
            _viewId = value;
            if (IsAwakeView) NetworkViews.Register(this);
        }
    }

    /// <summary>Set for objects created through the service; null for scene views.</summary>
    public NetworkObjectInfo? Info { get; internal set; }

    public bool IsSceneView => ViewIds.IsSceneView(ViewId);

    public int OwnerActor => Info?.OwnerActor ?? GameNetwork.Room?.MasterClientId ?? 0;

    public Player? Owner => GameNetwork.Room?.GetPlayer(OwnerActor);

    public bool IsMine => Info is { } info ? info.IsMine : IsSceneView && GameNetwork.IsMasterClient;

    public object? InstantiationData => Info?.Data;

    private bool IsAwakeView { get; set; }

    protected override void OnWake()
    {
        IsAwakeView = true;
        NetworkViews.Register(this);
    }

    protected override void OnDestroy() => NetworkViews.Unregister(this);

    /// <summary>Calls a method marked <see cref="NetworkRpcAttribute"/> on this object's copies.</summary>
    public bool RPC(string method, RpcTarget target, params object?[] arguments) =>
        Send(client => client.Rpc(ViewId, method, target, RpcArguments.ToWire(arguments)), method);

    public bool RPC(string method, Player player, params object?[] arguments) =>
        Send(client => client.RpcToPlayer(ViewId, method, player, RpcArguments.ToWire(arguments)), method);

    private bool Send(Func<RoomClient, bool> send, string method)
    {
        if (GameNetwork.Client is not { InRoom: true } client || ViewId == 0)
        {
            Log.Warning($"RPC {method} on {Name} not sent: not in a room or no view id.");
            return false;
        }
        return send(client);
    }
}
