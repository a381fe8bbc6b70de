namespace Kestrune.Protocol;

/// <summary>Why the server refused an operation. Stable numbers: clients branch on them.</summary>
public enum ErrorCode : byte
{
    None = 0,
    /// <summary>The frame could not be decoded, or was not a frame of this service.</summary>
    MalformedFrame = 1,
    FrameTooLarge = 2,
    /// <summary>An operation before authentication, or a second authentication.</summary>
    NotAuthenticated = 3,
    InvalidToken = 4,
    TokenExpired = 5,
    /// <summary>The user id or "username" does not match the token.</summary>
    IdentityMismatch = 6,
    WrongApplication = 7,
    WrongVersion = 8,
    InvalidArgument = 9,
    /// <summary>No open room matched a random join.</summary>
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
    /// <summary>The service failed internally; the operation may be retried.</summary>
    ServerError = 23,
    /// <summary>The backend session the token was issued in has logged out or expired: sign in again.</summary>
    SessionEnded = 24,
    /// <summary>Too many joins by a room name that failed lately; joins by name are refused for a while.</summary>
    TooManyFailedJoins = 25,
}
