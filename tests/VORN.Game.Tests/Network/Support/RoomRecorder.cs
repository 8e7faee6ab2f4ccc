/*
 * Gathers a room client's callbacks into lists that a test can assert on afterwards. Each callback
 * appends one entry to its own list and nothing is cleared, so order holds within a list but not
 * between two lists. A refusal keeps its operation and code, not its message.
 */
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Network.Support;

/// <summary>What a bare client of a test room received, in order.</summary>
internal sealed class RoomRecorder : IRoomCallbacks
{
    public readonly List<NetworkObjectInfo> Instantiated = [];
    public readonly List<StreamUpdate> Streams = [];
    public readonly List<RpcCall> Rpcs = [];
    public readonly List<NetworkEvent> Events = [];
    public readonly List<(ClientOp Op, ErrorCode Code)> Refusals = [];
    public void OnInstantiate(NetworkObjectInfo networkObject) => Instantiated.Add(networkObject);
    public void OnStream(StreamUpdate update) => Streams.Add(update);
    public void OnRpc(RpcCall call) => Rpcs.Add(call);
    public void OnEvent(NetworkEvent networkEvent) => Events.Add(networkEvent);
    public void OnOperationRefused(ClientOp operation, ErrorCode code, string message) => Refusals.Add((operation, code));
}
