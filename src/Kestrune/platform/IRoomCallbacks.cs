namespace Kestrune.Platform;

/// <summary>
/// What the room service reports, always on the main thread. Every method has an empty default so a listener
/// implements only what it handles.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>Authenticated, or back at the master server after leaving a room.</summary>
    void OnConnectedToMaster() { }

    void OnJoinedLobby() { }
    void OnLeftLobby() { }

    /// <summary>The whole current room list of the lobby, after each (throttled) change.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomListing> rooms) { }

    /// <summary>No open room matched (<see cref="RealtimeErrorCode.NoMatch"/>) or the join failed otherwise.</summary>
    void OnJoinRandomFailed(RealtimeError error) { }

    void OnCreatedRoom() { }
    void OnCreateRoomFailed(RealtimeError error) { }

    /// <summary>In a room, created or joined; <see cref="IRoomService.CurrentRoom"/> holds it.</summary>
    void OnJoinedRoom() { }

    void OnJoinRoomFailed(RealtimeError error) { }

    /// <summary>The room a <see cref="IRoomService.FindRoom"/> named.</summary>
    void OnRoomFound(RoomListing room) { }

    /// <summary>No room has that name (<see cref="RealtimeErrorCode.RoomNotFound"/>), or the look-up was refused.</summary>
    void OnFindRoomFailed(RealtimeError error) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RoomPlayer player) { }
    void OnPlayerLeftRoom(RoomPlayer player) { }
    void OnMasterClientSwitched(RoomPlayer newMaster) { }

    /// <summary>The room was opened, closed, shown or hidden.</summary>
    void OnRoomStateChanged() { }

    void OnEvent(byte code, object? content, int senderActor) { }
    void OnObjectSpawned(NetworkedObject obj) { }
    void OnObjectRemoved(NetworkedObject obj) { }

    /// <summary>A refused operation that has no callback of its own (an event, open/visible, an object).</summary>
    void OnOperationFailed(RealtimeError error) { }

    /// <summary>The connection ended; reported once per connection.</summary>
    void OnDisconnected(DisconnectCause cause) { }
}
