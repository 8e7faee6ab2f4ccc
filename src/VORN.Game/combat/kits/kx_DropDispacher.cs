using System.Globalization;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Net.Protocol;

namespace VORN.Game.Combat;

/// <summary>
/// Sends a called supply drop to every client and starts its delivery there. Each drop carries a name made by its
/// caller, so the kit it leaves is the same object on every client whenever they joined.
/// </summary>
public sealed class kx_DropDispacher : kx_NetworkHelper
{
    /// <summary>One kind of drop: its name and the kit template it leaves.</summary>
    public sealed record DropInfo(string Name, string Prefab);

    public string DropDeliveryPrefab = "";
    public float DeliveryTime = 10f;
    public List<DropInfo> AvailableDrops = [];

    private int _nextDrop = Random.Shared.Next(0, 9999);

    protected override void OnEnable() => kx_EventHandler.onAirKit += SendDevilery;

    protected override void OnDisable() => kx_EventHandler.onAirKit -= SendDevilery;

    public void SendDevilery(Vector3 position, int kitID)
    {
        string name = "Kit" + LocalName + (_nextDrop++).ToString(CultureInfo.InvariantCulture);
        View?.RPC(nameof(RpcKitDelivery), RpcTarget.All, position, kitID, name);
    }

    [NetworkRpc]
    private void RpcKitDelivery(Vector3 position, int kitID, string kitName, RpcInfo info)
    {
        string sender = info.Sender?.NickName ?? "#" + info.SenderActor;
        if (kitID < 0 || kitID >= AvailableDrops.Count || info.Sender is null || !kitName.StartsWith("Kit" + info.Sender.NickName, StringComparison.Ordinal))
        {
            Log.Warning($"RpcKitDelivery from {sender} of drop {kitID} named '{kitName}' dropped.");
            return;
        }
        if (Templates.Instantiate(DropDeliveryPrefab, Transform.Position, Quaternion.Identity)?.GetComponent<kx_DropDelivery>() is not { } delivery) return;
        Log.Info($"Supply drop called: {kitName} ({AvailableDrops[kitID].Name}) by {sender}");
        delivery.Dispatch(position, DeliveryTime, AvailableDrops[kitID].Prefab, kitName, info.Sender.IsLocal);
    }
}
