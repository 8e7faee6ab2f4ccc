using VORN.Net.Client;

namespace VORN.Game.Tests.Network.Support;

/// <summary>What a bare client of a test room received, in order.</summary>
internal sealed class RoomRecorder : IRoomCallbacks
{
    public readonly List<NetworkObjectInfo> Instantiated = [];
    public readonly List<StreamUpdate> Streams = [];
    public readonly List<RpcCall> Rpcs = [];
    public readonly List<NetworkEvent> Events = [];
    public void OnInstantiate(NetworkObjectInfo networkObject) => Instantiated.Add(networkObject);
    public void OnStream(StreamUpdate update) => Streams.Add(update);
    public void OnRpc(RpcCall call) => Rpcs.Add(call);
    public void OnEvent(NetworkEvent networkEvent) => Events.Add(networkEvent);
}
