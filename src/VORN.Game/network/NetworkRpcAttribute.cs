using VORN.Net.Client;

namespace VORN.Game.Network;

/// <summary>
/// Marks a component method that other clients may call by name. Only marked methods are reachable from the network,
/// so a remote client cannot call arbitrary methods of a component.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetworkRpcAttribute : Attribute;

/// <summary>Who sent an RPC and when the server relayed it; an RPC method may take it as its last parameter.</summary>
public sealed record RpcInfo(Player? Sender, int SenderActor, double ServerTime);
