namespace VORN.Net.Client;

public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and ready for lobby and room requests.</summary>
    Connected,
    JoiningLobby,
    InLobby,
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}
