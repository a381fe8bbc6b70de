namespace Kestrune.Platform;

/// <summary>A refused realtime operation: a stable code to branch on and a message for the log.</summary>
public sealed record RealtimeError(RealtimeErrorCode Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>Why a realtime operation was refused. Same numbers as the wire's codes.</summary>
public enum RealtimeErrorCode
{
    None = 0,
    MalformedFrame = 1,
    FrameTooLarge = 2,
    NotAuthenticated = 3,
    InvalidToken = 4,
    TokenExpired = 5,
    IdentityMismatch = 6,
    WrongApplication = 7,
    WrongVersion = 8,
    InvalidArgument = 9,
    NoMatch = 10,
    RoomNameTaken = 11,
    RoomNotFound = 12,
    RoomClosed = 13,
    RoomFull = 14,
    AlreadyInRoom = 15,
    NotInRoom = 16,
    ContentTooLarge = 17,
    InvalidContent = 18,
    RateLimited = 19,
    ReservedEventCode = 20,
    TooManyObjects = 21,
    NotObjectOwner = 22,
    ServerError = 23,
    /// <summary>The backend session is over (logged out or expired): sign in again.</summary>
    SessionEnded = 24,
    /// <summary>Joins by name failed too often lately; they are refused for a while.</summary>
    TooManyFailedJoins = 25,
    /// <summary>The connection is not ready for the operation (not connected, or still authenticating).</summary>
    NotConnected = 100,
}
