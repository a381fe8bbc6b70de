/*
 * Maps a realtime error's code to one fixed English sentence through a single stateless switch, so
 * it can be called at any time and in any order.
 */
using Kestrune.Platform;

namespace Kestrune.Online;

/// <summary>Why a room could not be joined or made, in a player's words, under "Could not join the room".</summary>
public static class JoinFailureText
{
    /// <summary>
    /// Only the code is read, so no other detail of the error reaches the player. Codes with the
    /// same remedy share a sentence: NoMatch reads like RoomNotFound, TokenExpired like
    /// SessionEnded. Without the last arm, an unlisted code would throw instead of giving the
    /// general text.
    /// </summary>
    public static string For(RealtimeError error) => error.Code switch
    {
        RealtimeErrorCode.RoomFull => "The room is full.",
        RealtimeErrorCode.RoomClosed => "The room is closed: its game has already started.",
        RealtimeErrorCode.RoomNotFound or RealtimeErrorCode.NoMatch => "No room has this code. Check the code and try again.",
        RealtimeErrorCode.TooManyFailedJoins => "Too many wrong codes. Wait a minute, then try again.",
        RealtimeErrorCode.RateLimited => "Too many tries at once. Wait a moment, then try again.",
        RealtimeErrorCode.NotConnected => "Not connected to the game server. Check your connection.",
        RealtimeErrorCode.SessionEnded or RealtimeErrorCode.InvalidToken or RealtimeErrorCode.TokenExpired => "You were signed out. Sign in again.",
        RealtimeErrorCode.RoomNameTaken => "That room code is in use. Try again.",
        _ => "The game server could not make or open the room. Try again.",
    };
}
