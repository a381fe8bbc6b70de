/*
 * Numbers the requests a client can make. FrameCodec casts union keys straight to these values and
 * VoiceWire writes SendVoice as a key, so a changed number changes the protocol.
 */
namespace Kestrune.Protocol;

/// <summary>Names the request a <see cref="Failed"/> frame answers.</summary>
public enum Operation : byte
{
    /// <summary>
    /// Must stay zero: FrameCodec.OperationOf gets it as the default of a failed lookup.
    /// </summary>
    Unknown = 0,
    Authenticate = 1,
    Ping = 2,
    JoinLobby = 10,
    LeaveLobby = 11,
    JoinRandomRoom = 12,
    CreateRoom = 13,
    JoinRoom = 14,
    LeaveRoom = 15,
    RaiseEvent = 16,
    SetRoomOpen = 17,
    SetRoomVisible = 18,
    SetKeepAlive = 19,
    Instantiate = 20,
    DestroyObject = 21,
    FindRoom = 22,
    Subscribe = 40,
    Unsubscribe = 41,
    Publish = 42,
    SendPrivateMessage = 43,
    SetOnlineStatus = 44,
    AddFriends = 45,
    RemoveFriends = 46,
    JoinVoice = 60,
    LeaveVoice = 61,
    SendVoice = 62,
}
