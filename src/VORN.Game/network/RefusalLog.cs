using VORN.Engine.Diagnostics;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Network;

/// <summary>Logs the requests the room server refused, with its code, so a write that did not land is never silent.</summary>
internal sealed class RefusalLog : IRoomCallbacks
{
    void IRoomCallbacks.OnOperationRefused(ClientOp operation, ErrorCode code, string message)
    {
        // A compare-and-set that lost a race is routine: its writer tries again on the newer value.
        if (code == ErrorCode.PropertiesChanged) return;
        Log.Warning($"The room server refused {operation}: {code} ({message}).");
    }
}
