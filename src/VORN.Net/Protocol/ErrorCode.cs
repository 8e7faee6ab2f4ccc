namespace VORN.Net.Protocol;

/// <summary>Why the server refused a request; sent with a human-readable message the client can show.</summary>
public enum ErrorCode : short
{
    Ok = 0,
    InvalidRequest = 1,
    NotAllowed = 2,
    NotInRoom = 3,
    AlreadyInRoom = 4,
    RoomFull = 5,
    RoomClosed = 6,
    RoomNotFound = 7,
    RoomNameTaken = 8,
    NoMatchFound = 9,
    NicknameTaken = 10,
    WrongPassword = 11,
    PropertiesChanged = 12,
    LimitExceeded = 13,
    Busy = 14,
    /// <summary>The request came faster than the server's limit for one client allows; it may be sent again shortly.</summary>
    RateLimited = 15,
}
