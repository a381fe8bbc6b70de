/*
 * Stands in for the room service without a network. Outgoing calls are only recorded or ignored,
 * and nothing comes back by itself: a test plays the other clients through Deliver, Leave and
 * Spawn, which call the registered callback targets directly on the calling thread. The local
 * player is actor 1 and master, and the others are numbered in the order given.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Match;

/// <summary>A room-service twin: the players of one room, the events raised, and deliveries the test makes.</summary>
public sealed class FakeRoom : IRoomService
{
    private readonly List<IRoomCallbacks> _targets = [];

    /// <summary>
    /// Ids double as user ids and nicknames, which lets ActorOf find players by nickname. For
    /// example, "A7" with "C3" and "F1" gives actors 1, 2 and 3.
    /// </summary>
    public FakeRoom(string localId, params string[] others)
    {
        CurrentRoom = new RoomState("room", 4, false, false, new Dictionary<string, object?>());
        LocalPlayer = new RoomPlayer(1, localId, localId, true);
        CurrentRoom.AddPlayer(LocalPlayer);
        for (int i = 0; i < others.Length; i++)
            CurrentRoom.AddPlayer(new RoomPlayer(i + 2, others[i], others[i], false));
        CurrentRoom.SetMaster(1);
    }

    public List<(byte Code, object? Content, EventTarget Receivers)> Raised { get; } = [];

    public List<float> KeepAliveTimes { get; } = [];

    public bool LeftRoom { get; private set; }

    /// <summary>
    /// Null until SetRoomOpen is called, so a test can tell "not touched" from "closed".
    /// </summary>
    public bool? Open { get; private set; }

    public bool IsConnected => true;
    public bool InLobby => false;
    /// <summary>
    /// Follows LeaveRoom only; CurrentRoom and its players stay readable after leaving.
    /// </summary>
    public bool InRoom => !LeftRoom;
    public string UserId => LocalPlayer!.UserId;
    public string NickName => LocalPlayer!.NickName;
    public RoomState? CurrentRoom { get; }
    public RoomPlayer? LocalPlayer { get; }
    public bool IsMasterClient => true;
    public IReadOnlyList<RoomListing> RoomList => [];

    public IEnumerable<object?> RaisedContents(Kestrune.Core.EnumPhoton code) =>
        Raised.Where(r => r.Code == (byte)code).Select(r => r.Content);

    /// <summary>
    /// Throws when the id is not in the room, which includes a player already removed by Leave.
    /// </summary>
    public int ActorOf(string id) => CurrentRoom!.Players.Single(p => p.NickName == id).ActorNumber;

    /// <summary>Delivers an event from another player, as the service would.</summary>
    public void Deliver(Kestrune.Core.EnumPhoton code, object? content, string from) => Deliver((byte)code, content, ActorOf(from));

    public void Deliver(byte code, object? content, int senderActor)
    {
        // Iterates over a copy, since a handler may add or remove targets while the event is being
        // delivered.
        foreach (var target in _targets.ToArray())
            target.OnEvent(code, content, senderActor);
    }

    /// <summary>The player leaves the room; everybody else hears of it.</summary>
    public void Leave(string id)
    {
        // Removed before the callbacks run, so the targets already see the room without the
        // player.
        var player = CurrentRoom!.RemovePlayer(ActorOf(id))!;
        foreach (var target in _targets.ToArray())
            target.OnPlayerLeftRoom(player);
    }

    public void AddCallbackTarget(IRoomCallbacks target) => _targets.Add(target);
    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);
    /// <summary>
    /// Records the event without delivering it, not even to the local client when the receivers
    /// would include it.
    /// </summary>
    public void RaiseEvent(byte code, object? content, EventTarget receivers = EventTarget.Others) =>
        Raised.Add((code, content, receivers));
    public void SetKeepAliveTime(float seconds) => KeepAliveTimes.Add(seconds);
    public void LeaveRoom() => LeftRoom = true;
    public void SetRoomOpen(bool open) => Open = open;
    public void SetRoomVisible(bool visible) { }
    /// <summary>
    /// From here on, connecting, lobby and matchmaking calls do nothing and trigger no callback;
    /// the room exists from construction.
    /// </summary>
    public void Connect(RealtimeAuth auth, string appId, string appVersion) { }
    public void Disconnect() { }
    public void JoinLobby() { }
    public void LeaveLobby() { }
    public void JoinRandomRoom(IReadOnlyDictionary<string, object?> filter, int maxPlayers = 0) { }
    public void CreateRoom(string? name, RoomOptions options) { }
    public void JoinRoom(string name) { }
    public void FindRoom(string name) { }
    public List<string> Instantiated { get; } = [];

    /// <summary>
    /// Keeps the prefab name only: the data is dropped and no spawn callback follows.
    /// </summary>
    public void Instantiate(string prefab, object? data = null) => Instantiated.Add(prefab);

    /// <summary>A networked object of <paramref name="owner"/> arrives, as the service replicates it.</summary>
    public void Spawn(string prefab, string owner, int viewId)
    {
        // The last argument marks the object as the local player's own when the owner's id matches
        // the local nickname.
        var obj = new NetworkedObject(viewId, ActorOf(owner), owner, prefab, null, owner == NickName);
        foreach (var target in _targets.ToArray())
            target.OnObjectSpawned(obj);
    }
    public void Destroy(int viewId) { }
}
