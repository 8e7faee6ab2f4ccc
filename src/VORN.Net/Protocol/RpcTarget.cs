namespace VORN.Net.Protocol;

/// <summary>Who receives a remote procedure call. "All" includes the sender: the server echoes it, so every copy runs it in the same order.</summary>
public enum RpcTarget : byte
{
    All = 0,
    Others = 1,
    MasterClient = 2,
    AllBuffered = 3,
    OthersBuffered = 4,
    Player = 5,
}

/// <summary>Who receives a raised event.</summary>
public enum EventReceivers : byte
{
    Others = 0,
    All = 1,
    MasterClient = 2,
    Actors = 3,
}
