using System.Numerics;
using VORN.Game.Combat;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Network.Support;

/// <summary>What a game sends when its own character dies, for a bare client standing in for that game.</summary>
internal static class BareClientDeaths
{
    public static void SaysItDied(this RoomClient owner, int viewId, string killer, DamageCause cause = DamageCause.Player, int gunId = 0, bool headshot = false) =>
        owner.Rpc(viewId, "SyncDeath", RpcTarget.Others, killer, (int)cause, gunId, headshot, Vector3.Zero);
}
