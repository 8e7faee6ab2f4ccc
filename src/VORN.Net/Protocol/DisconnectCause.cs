namespace VORN.Net.Protocol;

/// <summary>Why a connection ended or was refused; travels as one byte in the refusal or disconnect packet.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    ClientRequest = 1,
    Timeout = 2,
    ServerUnreachable = 3,
    ServerFull = 4,
    Refused = 5,
    VersionMismatch = 6,
    InvalidApplication = 7,
    InvalidRegion = 8,
    Kicked = 9,
    ProtocolViolation = 10,
    ServerShutdown = 11,
    /// <summary>The handshake's network ticket is not valid for its user id (forged, for another id, or expired).</summary>
    TicketRefused = 12,
    /// <summary>The client kept asking for more than its room's limits allow (objects, instantiations, RPCs, events, bytes).</summary>
    RoomLimitsExceeded = 13,
    /// <summary>A newer connection under the same user id took this one's place: one user, one connection.</summary>
    ReplacedByNewConnection = 14,
}
