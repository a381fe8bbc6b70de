/*
 * Turns each frame from the connection into a change of the client's state, then into callbacks to
 * the listeners. Apply handles the session, the lobby and entering or leaving a room, and passes
 * the rest to ApplyRoomPush, which works only on the current room. State is written before
 * listeners are invoked, so a callback already reads the new values. Closed, the connection's
 * other callback, resets what a lost connection makes untrue.
 */
using Kestrune.Platform;
using Kestrune.Protocol;

namespace Kestrune.Net.Realtime;

/// <summary>What each server frame does to the client's state and which callback reports it (main thread).</summary>
public sealed partial class RoomClient
{
    private void Apply(ServerFrame frame)
    {
        switch (frame)
        {
            case Authenticated a:
                (UserId, NickName, IsConnected) = (a.UserId, a.NickName, true);
                // SetKeepAliveTime only stores its value while unconnected, so a non-default one
                // goes out here. IsConnected must already be true, or Send would refuse the frame.
                if (_keepAliveMs != Limits.DefaultKeepAliveMs) Send(new SetKeepAlive(_keepAliveMs));
                _targets.Invoke(t => t.OnConnectedToMaster());
                break;
            case KeepAliveSet k:
                _connection?.KeepAliveApplied(k.Milliseconds);
                break;
            case Failed f:
                Refused(f.Operation, Errors.From(f));
                break;
            case JoinedLobby:
                InLobby = true;
                _targets.Invoke(t => t.OnJoinedLobby());
                break;
            case LeftLobby:
                InLobby = false;
                _rooms.Clear();
                RoomList = [];
                _targets.Invoke(t => t.OnLeftLobby());
                break;
            case RoomListUpdate u:
                UpdateRoomList(u);
                break;
            case RoomFound f:
                var found = ToListing(f.Room);
                _targets.Invoke(t => t.OnRoomFound(found));
                break;
            case JoinedRoom j:
                Joined(j);
                break;
            case LeftRoom:
                (CurrentRoom, LocalPlayer) = (null, null);
                _targets.Invoke(t => t.OnLeftRoom());
                // Leaving a room reports this callback again, so it can come several times per
                // connection and listeners must tolerate that, as RoomVoice does by returning when
                // its relay is already connected.
                _targets.Invoke(t => t.OnConnectedToMaster());
                break;
            default:
                ApplyRoomPush(frame);
                break;
        }
    }

    private void ApplyRoomPush(ServerFrame frame)
    {
        var room = CurrentRoom;
        // Without a room there is nothing to update, so a push that comes after LeftRoom is
        // ignored.
        if (room is null) return;
        switch (frame)
        {
            case PlayerEntered p:
                var player = ToPlayer(p.Player);
                room.AddPlayer(player);
                _targets.Invoke(t => t.OnPlayerEnteredRoom(player));
                break;
            // The guard does the removal itself. For an actor the room doesn't hold it yields
            // null, no case matches and nothing is reported.
            case PlayerLeft l when room.RemovePlayer(l.Actor) is { } gone:
                _targets.Invoke(t => t.OnPlayerLeftRoom(gone));
                break;
            case MasterSwitched m:
                room.SetMaster(m.Actor);
                // The master's number is stored even if that player is unknown here; only the
                // callback needs the player.
                if (room.GetPlayer(m.Actor) is { } master) _targets.Invoke(t => t.OnMasterClientSwitched(master));
                break;
            case RoomStateChanged s:
                room.SetOpen(s.IsOpen);
                room.SetVisible(s.IsVisible);
                _targets.Invoke(t => t.OnRoomStateChanged());
                break;
            case EventReceived e:
                _targets.Invoke(t => t.OnEvent(e.Code, e.Content, e.Sender));
                break;
            case ObjectSpawned o:
                var obj = ToObject(o.Object, room);
                room.AddObject(obj);
                _targets.Invoke(t => t.OnObjectSpawned(obj));
                break;
            case ObjectRemoved r when room.RemoveObject(r.ViewId) is { } removed:
                _targets.Invoke(t => t.OnObjectRemoved(removed));
                break;
        }
    }

    /// <summary>
    /// Fills the new room completely before publishing it. LocalPlayer isn't set for this room yet,
    /// so the local actor number is passed along explicitly.
    /// </summary>
    private void Joined(JoinedRoom j)
    {
        var s = j.Room;
        var room = new RoomState(s.Name, s.MaxPlayers, s.IsOpen, s.IsVisible, s.CustomProperties);
        foreach (var p in s.Players) room.AddPlayer(ToPlayer(p, j.LocalActor));
        room.SetMaster(s.MasterActor);
        // Players must be in the room by now, because ToObject looks up the owner's nickname
        // there.
        foreach (var o in s.Objects) room.AddObject(ToObject(o, room, j.LocalActor));
        (CurrentRoom, LocalPlayer, InLobby) = (room, room.GetPlayer(j.LocalActor), false);
        if (j.Created) _targets.Invoke(t => t.OnCreatedRoom());
        _targets.Invoke(t => t.OnJoinedRoom());
        // Objects already in the room are reported as spawned, after the join so listeners know
        // the room first. The array copy keeps the loop valid if the room's objects change
        // meanwhile.
        foreach (var obj in room.Objects.ToArray()) _targets.Invoke(t => t.OnObjectSpawned(obj));
    }

    private void UpdateRoomList(RoomListUpdate u)
    {
        // A full update replaces the list, any other is merged by name: holding A and B, an update
        // that removes B and adds C leaves A and C.
        if (u.Full) _rooms.Clear();
        foreach (var r in u.Rooms)
        {
            if (r.Removed) _rooms.Remove(r.Name);
            else _rooms[r.Name] = ToListing(r);
        }
        // Sorted by name because a dictionary promises no order. The new array leaves lists handed
        // out earlier unchanged.
        var list = _rooms.Values.OrderBy(r => r.Name, StringComparer.Ordinal).ToArray();
        RoomList = list;
        _targets.Invoke(t => t.OnRoomListUpdate(list));
    }

    private static RoomListing ToListing(RoomInfo r) => new(r.Name, r.ListedProperties, r.PlayerCount, r.MaxPlayers, r.IsOpen);

    /// <summary>
    /// Serves both the server's Failed frames and Send's local refusals, so a listener gets either
    /// through the same callback.
    /// </summary>
    private void Refused(Operation op, RealtimeError error)
    {
        switch (op)
        {
            case Operation.JoinRandomRoom: _targets.Invoke(t => t.OnJoinRandomFailed(error)); break;
            case Operation.CreateRoom: _targets.Invoke(t => t.OnCreateRoomFailed(error)); break;
            case Operation.JoinRoom: _targets.Invoke(t => t.OnJoinRoomFailed(error)); break;
            case Operation.FindRoom: _targets.Invoke(t => t.OnFindRoomFailed(error)); break;
            // A refused authentication ends the connection; the disconnect reports it.
            case Operation.Authenticate: break;
            default: _targets.Invoke(t => t.OnOperationFailed(error)); break;
        }
    }

    private void Closed(DisconnectCause cause)
    {
        // Cleared before the callback, because Connect throws while a connection is set; a
        // listener may therefore reconnect from OnDisconnected. No OnLeftRoom or OnLeftLobby is
        // raised here.
        _connection = null;
        (IsConnected, InLobby, CurrentRoom, LocalPlayer) = (false, false, null, null);
        _rooms.Clear();
        RoomList = [];
        _targets.Invoke(t => t.OnDisconnected(cause));
    }

    private RoomPlayer ToPlayer(PlayerInfo p) => ToPlayer(p, LocalPlayer?.ActorNumber ?? 0);

    private static RoomPlayer ToPlayer(PlayerInfo p, int localActor) =>
        new(p.Actor, p.UserId, p.NickName, p.Actor == localActor);

    private NetworkedObject ToObject(NetObjectInfo o, RoomState room) => ToObject(o, room, LocalPlayer?.ActorNumber ?? 0);

    /// <summary>
    /// An owner who isn't in the room gives an empty nickname, not an error.
    /// </summary>
    private static NetworkedObject ToObject(NetObjectInfo o, RoomState room, int localActor) =>
        new(o.ViewId, o.OwnerActor, room.GetPlayer(o.OwnerActor)?.NickName ?? "", o.Prefab, o.Data, o.OwnerActor == localActor);
}
