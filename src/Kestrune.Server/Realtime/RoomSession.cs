using Orleans.Concurrency;
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>
/// A room-service connection: maps each frame to one grain call. It is in at most one room and, while not in a
/// room, optionally in the lobby; entering a room leaves the lobby.
/// </summary>
internal sealed class RoomSession(FrameSocket socket, Authenticator authenticator, RealtimeOptions options,
    ServerOptions server, IGrainFactory grains, GatewayHub hub, ILogger log) : GatewaySession(socket, authenticator, options, log)
{
    private readonly RateLimiter _events = new(options.EventsPerSecond, options.EventBurst, options.Time);
    private Membership? _lobby;
    private Membership? _roomStay;
    private IRoomGrain? _room;
    private int _actor;
    private long _eventsSent;
    private IDisposable? _nodeWatch;

    protected override string AppId => server.RoomAppId;
    private RoomNames Names => new(grains, UserId, RemoteAddress);
    protected override string AppVersion => Options.RoomAppVersion;
    protected override string Service => "room";

    // Room pushes start with a join, which the client asks for after this answer.
    protected override Task OnAuthenticatedAsync(byte[] authenticated)
    {
        _nodeWatch = hub.Nodes.Watch(OnNodeLost);
        Socket.Send(authenticated);
        return Task.CompletedTask;
    }

    protected override Task HandleAsync(ClientFrame frame) => frame switch
    {
        JoinLobby => JoinLobbyAsync(),
        LeaveLobby => LeaveLobbyAsync(notify: true),
        JoinRandomRoom j => JoinRandomAsync(j),
        CreateRoom c => CreateAsync(c),
        JoinRoom j => JoinByNameAsync(j),
        FindRoom f => FindAsync(f),
        LeaveRoom => LeaveRoomAsync(),
        RaiseEvent e => RaiseAsync(e),
        SetRoomOpen o => InRoom(Operation.SetRoomOpen, r => r.SetOpen(_actor, o.IsOpen)),
        SetRoomVisible v => InRoom(Operation.SetRoomVisible, r => r.SetVisible(_actor, v.IsVisible)),
        Instantiate i => InstantiateAsync(i),
        DestroyObject d => InRoom(Operation.DestroyObject, r => r.Destroy(_actor, d.ViewId)),
        _ => RefuseForeign(frame),
    };

    protected override async Task OnClosedAsync()
    {
        _nodeWatch?.Dispose();
        await LeaveLobbyAsync(notify: false);
        if (_room is not null) await LeaveRoomAsync(notify: false);
    }

    private void OnNodeLost(SiloAddress node) => _ = new NodeLossCheck(grains, Log).RoomAsync(this, _room, _actor, _lobby);

    /// <summary>Closes the connection: the room it was in is gone.</summary>
    internal void RoomLost() => EndConnection(NodeLossCheck.RoomLostReason);

    internal bool StillIn(IRoomGrain room) => ReferenceEquals(room, _room);

    internal string User => UserId;

    private async Task JoinLobbyAsync()
    {
        if (_room is not null) { Refuse(Operation.JoinLobby, ErrorCode.AlreadyInRoom, "leave the room first"); return; }
        if (_lobby is not null) { Socket.Send(new JoinedLobby()); return; }
        _lobby = new Membership(Socket, hub, ILobbyGrain.Default);
        var list = await grains.GetGrain<ILobbyGrain>(ILobbyGrain.Default).Subscribe(_lobby.Address);
        Socket.Send(new JoinedLobby());
        _lobby.Open(list.Value);
    }

    private async Task LeaveLobbyAsync(bool notify)
    {
        if (_lobby is null) return;
        var stay = _lobby;
        _lobby = null;
        stay.Close();
        await grains.GetGrain<ILobbyGrain>(ILobbyGrain.Default).Unsubscribe(stay.Address);
        if (notify) Socket.Send(new LeftLobby());
    }

    private Task JoinRandomAsync(JoinRandomRoom j)
    {
        if (RequestChecks.Filter(j) is { } error) return Refused(Operation.JoinRandomRoom, ErrorCode.InvalidArgument, error);
        var key = MatchKey.For(j.Filter);
        var index = grains.GetGrain<IMatchmakingGrain>(key);
        return EnterAsync(Operation.JoinRandomRoom, key, join => index.JoinRandom(join, j.Filter, j.MaxPlayers));
    }

    private Task CreateAsync(CreateRoom c)
    {
        var error = (c.Name is null ? null : RequestChecks.Name(c.Name, Limits.MaxRoomNameLength, "the room name"))
            ?? (c.Settings is null ? "settings are missing" : RequestChecks.Room(c.Settings));
        if (error is not null) return Refused(Operation.CreateRoom, ErrorCode.InvalidArgument, error);
        var name = c.Name ?? Guid.NewGuid().ToString("N");
        var create = RequestChecks.ToCreate(c.Settings!);
        // A listed room's random joiners share the lane of the full filter of its listed properties.
        var listed = create.LobbyProperties.Where(create.CustomProperties.ContainsKey).ToDictionary(p => p, p => create.CustomProperties[p]);
        var lane = listed.Count > 0 ? MatchKey.For(listed) : name;
        var room = grains.GetGrain<IRoomGrain>(name);
        // A name the client chose may be a private table's code: creating it must not be a way to test codes.
        return EnterAsync(Operation.CreateRoom, lane, c.Name is null
            ? join => room.Create(create, join)
            : join => Names.CreateAsync(() => room.Create(create, join)));
    }

    private Task JoinByNameAsync(JoinRoom j)
    {
        if (RequestChecks.Name(j.Name, Limits.MaxRoomNameLength, "the room name") is { } error)
            return Refused(Operation.JoinRoom, ErrorCode.InvalidArgument, error);
        return EnterAsync(Operation.JoinRoom, j.Name, join => Names.JoinAsync(j.Name, join));
    }

    /// <summary>Each join or look-up may wake a grain: they share the connection's operation rate with its events.</summary>
    private bool WithinRate(Operation op)
    {
        if (_events.TryTake()) return true;
        Refuse(op, ErrorCode.RateLimited, $"more than {Options.EventsPerSecond} operations a second");
        return false;
    }

    /// <summary>One room by its exact name, listed or not.</summary>
    private async Task FindAsync(FindRoom f)
    {
        if (RequestChecks.Name(f.Name, Limits.MaxRoomNameLength, "the room name") is { } error)
            Refuse(Operation.FindRoom, ErrorCode.InvalidArgument, error);
        else if (WithinRate(Operation.FindRoom))
            Socket.Send(await Names.FindAsync(f.Name));
    }

    /// <summary>One room per connection: the grain call that enters, then the answer, then held pushes.</summary>
    private async Task EnterAsync(Operation op, string laneKey, Func<RoomJoin, Task<JoinOutcome>> enter)
    {
        if (_room is not null) { Refuse(op, ErrorCode.AlreadyInRoom, "a connection is in one room at a time"); return; }
        if (!WithinRate(op)) return;
        var stay = new Membership(Socket, hub, laneKey);
        var outcome = await enter(new RoomJoin(UserId, UserId, stay.Address));
        if (outcome.Error != ErrorCode.None)
        {
            stay.Close();
            Refuse(op, outcome.Error, outcome.Message);
            return;
        }
        (_roomStay, _room, _actor, _eventsSent) = (stay, grains.GetGrain<IRoomGrain>(outcome.RoomName), outcome.Actor, 0);
        await LeaveLobbyAsync(notify: true);
        stay.Open(outcome.JoinedFrame!);
    }

    private async Task LeaveRoomAsync(bool notify = true)
    {
        if (_room is null) { Refuse(Operation.LeaveRoom, ErrorCode.NotInRoom, "not in a room"); return; }
        var (room, stay) = (_room, _roomStay!);
        (_room, _roomStay) = (null, null);
        stay.Close();
        await room.Leave(_actor, _eventsSent);
        if (notify) Socket.Send(new LeftRoom());
    }

    /// <summary>The game's events, the relay's hot path: checked and re-framed from their bytes, nothing decoded.</summary>
    protected override bool TryHandleInPlace(ReadOnlyMemory<byte> frame)
    {
        if (!EventWire.TryReadRaiseEvent(frame, out var code, out var content, out var receivers)) return false;
        Observe(Operation.RaiseEvent, nameof(RaiseEvent), RaiseRefused(code) ?? Relay(receivers, SharedFrame.Rent(EventWire.WriteEventReceived(code, content.Span, _actor))));
        return true;
    }

    private Task RaiseAsync(RaiseEvent e) =>
        RaiseRefused(e.Code) ?? Relay(e.Receivers, SharedFrame.Of(FrameCodec.Encode(new EventReceived(e.Code, e.Content, _actor))));

    /// <summary>The refusal of an event with this code now, or null when it may go.</summary>
    private Task? RaiseRefused(byte code)
    {
        if (_room is null) return Refused(Operation.RaiseEvent, ErrorCode.NotInRoom, "not in a room");
        if (code >= Limits.FirstReservedEventCode)
            return Refused(Operation.RaiseEvent, ErrorCode.ReservedEventCode, $"event codes from {Limits.FirstReservedEventCode} are the service's");
        if (!_events.TryTake())
            return Refused(Operation.RaiseEvent, ErrorCode.RateLimited, $"more than {Options.EventsPerSecond} events a second");
        return null;
    }

    // One-way and numbered: the room relays this player's events in order without answering each. The frame's
    // hold goes with the call; on a room of another node it stays with the serialized message for good.
    private Task Relay(EventReceivers receivers, SharedFrame frame) =>
        _room!.RaiseEvent(RaisedEvent.Rent(_actor, ++_eventsSent, receivers, frame));

    private Task InstantiateAsync(Instantiate i)
    {
        if (RequestChecks.Name(i.Prefab, Limits.MaxPrefabNameLength, "the prefab name") is { } error)
            return Refused(Operation.Instantiate, ErrorCode.InvalidArgument, error);
        return InRoom(Operation.Instantiate, r => r.Instantiate(_actor, i.Prefab, i.Data));
    }

    private async Task InRoom(Operation op, Func<IRoomGrain, Task<ErrorCode>> call)
    {
        if (_room is null) { Refuse(op, ErrorCode.NotInRoom, "not in a room"); return; }
        var error = await call(_room);
        if (error != ErrorCode.None) Refuse(op, error, op + " refused");
    }
}
