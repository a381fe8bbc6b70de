namespace Kestrune.Platform;

/// <summary>
/// The realtime room service: master server and lobby, rooms, events between the players of a room and networked
/// objects. Operations return at once; outcomes arrive on the main thread through <see cref="IRoomCallbacks"/>,
/// and the state below changes only on the main thread, just before the callback that reports the change.
/// </summary>
public interface IRoomService
{
    /// <summary>Authenticated with the service (at the master server or in a room).</summary>
    bool IsConnected { get; }

    bool InLobby { get; }
    bool InRoom { get; }

    /// <summary>The user id and nickname the service fixed from the token; empty until connected.</summary>
    string UserId { get; }
    string NickName { get; }

    /// <summary>The room the client is in, or null.</summary>
    RoomState? CurrentRoom { get; }

    /// <summary>The local player in the current room, or null.</summary>
    RoomPlayer? LocalPlayer { get; }

    bool IsMasterClient { get; }

    /// <summary>Every room the lobby currently lists (while in the lobby).</summary>
    IReadOnlyList<RoomListing> RoomList { get; }

    void AddCallbackTarget(IRoomCallbacks target);
    void RemoveCallbackTarget(IRoomCallbacks target);

    /// <summary>Connects and authenticates; <see cref="IRoomCallbacks.OnConnectedToMaster"/> or OnDisconnected follows.</summary>
    void Connect(RealtimeAuth auth, string appId, string appVersion);

    void Disconnect();

    void JoinLobby();
    void LeaveLobby();

    /// <summary>Joins an open room whose lobby-listed properties equal <paramref name="filter"/>; 0 accepts any size.</summary>
    void JoinRandomRoom(IReadOnlyDictionary<string, object?> filter, int maxPlayers = 0);

    /// <summary>Creates and joins a room; <paramref name="name"/> null lets the service name it.</summary>
    void CreateRoom(string? name, RoomOptions options);

    void JoinRoom(string name);

    /// <summary>
    /// Asks for one room by its exact name, listed or not (a private table by its code):
    /// <see cref="IRoomCallbacks.OnRoomFound"/> or <see cref="IRoomCallbacks.OnFindRoomFailed"/> follows.
    /// </summary>
    void FindRoom(string name);
    void LeaveRoom();

    /// <summary>
    /// Sends an event to the room: reliable, in order per sender, not kept for later joiners. Content: null, int,
    /// string, bool, int[], string[], bool[] or object[] of int/string/bool. Codes 200 and up are the service's.
    /// </summary>
    /// <exception cref="ArgumentException">The code is reserved or the content is of another type or too large.</exception>
    void RaiseEvent(byte code, object? content, EventTarget receivers = EventTarget.Others);

    /// <summary>Open: others may join. Visible: the lobby lists it and random joins find it.</summary>
    void SetRoomOpen(bool open);
    void SetRoomVisible(bool visible);

    /// <summary>
    /// How long the service keeps this client while it sends nothing (for instance while the app is in the
    /// background); past it the client is dropped and leaves its room.
    /// </summary>
    void SetKeepAliveTime(float seconds);

    /// <summary>Spawns a networked object owned by the local player in every client of the room, later joiners too.</summary>
    void Instantiate(string prefab, object? data = null);

    /// <summary>Removes a networked object the local player owns.</summary>
    void Destroy(int viewId);
}
