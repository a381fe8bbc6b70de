using Orleans.Concurrency;
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Grains;

/// <summary>
/// One room. It owns the player list and hands out actor numbers (never reused within the room), picks the master
/// client (the lowest actor number when the master leaves), and relays events and spawned objects. It lives while it
/// has players; the last one leaving removes it from the lobby and the index and ends the activation.
/// </summary>
[KeepAlive]
internal sealed partial class RoomGrain(SiloClock clock, ILocalGateway gateway) : NodeLossListenerGrain, IRoomGrain
{
    private readonly SortedDictionary<int, Member> _members = [];
    private RoomCreate? _settings;
    private bool _open;
    private bool _visible;
    private int _nextActor = 1;
    private int _master;
    // Starts from the clock so that a room re-created under the same name outranks its predecessor.
    private long _version = clock.UtcNow.UtcTicks;

    private string Name => this.GetPrimaryKeyString();
    private bool Alive => _settings is not null;

    private static readonly TimeSpan IndexWait = TimeSpan.FromSeconds(2);

    public async Task<JoinOutcome> Create(RoomCreate settings, RoomJoin creator)
    {
        if (Alive)
            return JoinOutcome.Refused(ErrorCode.RoomNameTaken, $"a room named \"{Name}\" exists");
        _settings = settings;
        _open = settings.IsOpen;
        _visible = settings.IsVisible;
        var outcome = Admit(creator, created: true, publish: false);
        // The creator hears of the room once its indexes know it, so that a random join right after finds it
        // rather than opening a second table beside it. The wait is short: an index busy seating someone in a
        // stale entry of this very name would otherwise wait on this turn while this turn waits on it; an index
        // out of reach or slow learns of the room when the update lands, or at the next change.
        try { await PublishAsync().WaitAsync(IndexWait); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        return outcome;
    }

    public Task<JoinOutcome> Join(RoomJoin joiner, bool random)
    {
        var refusal = !Alive ? (ErrorCode.RoomNotFound, "no such room")
            : !_open ? (ErrorCode.RoomClosed, "the room is closed")
            : random && !_visible ? (ErrorCode.RoomClosed, "the room is hidden")
            : _members.Count >= _settings!.MaxPlayers ? (ErrorCode.RoomFull, "the room is full")
            : _members.Values.Any(m => m.Info.UserId == joiner.UserId) ? (ErrorCode.AlreadyInRoom, "this user is in the room")
            : (ErrorCode.None, "");
        if (refusal.Item1 != ErrorCode.None)
        {
            if (!Alive) DeactivateOnIdle();
            return Task.FromResult(JoinOutcome.Refused(refusal.Item1, refusal.Item2));
        }
        return Task.FromResult(Admit(joiner, created: false));
    }

    public Task<RoomListing?> Describe()
    {
        if (!Alive) DeactivateOnIdle();
        return Task.FromResult(Alive ? Listing() : null);
    }

    public Task Leave(int actor, long lastEvent)
    {
        // Events are one-way and may still be on their way: the player leaves once the last one is relayed.
        if (_members.TryGetValue(actor, out var member) && !member.LeaveAfter(lastEvent))
        {
            this.RegisterGrainTimer(() => Remove(actor), StragglerWait, Timeout.InfiniteTimeSpan);
            return Task.CompletedTask;
        }
        return Remove(actor);
    }

    private Task Remove(int actor)
    {
        if (!_members.Remove(actor)) return Task.CompletedTask;
        RefreshTargets();
        RemoveObjectsOf(actor);
        if (_members.Count == 0)
        {
            Publish(removed: true);
            _settings = null;
            DeactivateOnIdle();
            return Task.CompletedTask;
        }
        Frames.PushAll(Observers(), new PlayerLeft(actor));
        if (actor == _master)
        {
            _master = _members.Keys.First();
            Frames.PushAll(Observers(), new MasterSwitched(_master));
        }
        Publish();
        return Task.CompletedTask;
    }


    public Task<ErrorCode> SetOpen(int actor, bool open) => ChangeState(actor, open, _visible);

    public Task<ErrorCode> SetVisible(int actor, bool visible) => ChangeState(actor, _open, visible);

    private Task<ErrorCode> ChangeState(int actor, bool open, bool visible)
    {
        if (!_members.ContainsKey(actor)) return Task.FromResult(ErrorCode.NotInRoom);
        if ((open, visible) == (_open, _visible)) return Task.FromResult(ErrorCode.None);
        (_open, _visible) = (open, visible);
        Frames.PushAll(Observers(), new RoomStateChanged(open, visible));
        Publish();
        return Task.FromResult(ErrorCode.None);
    }

    private JoinOutcome Admit(RoomJoin joiner, bool created, bool publish = true)
    {
        var actor = _nextActor++;
        var info = new PlayerInfo(actor, joiner.UserId, joiner.NickName);
        Frames.PushAll(Observers(), new PlayerEntered(info));
        _members[actor] = new Member(info, new PushTarget(joiner.Session, gateway.Find(joiner.Session)));
        RefreshTargets();
        if (_members.Count == 1) _master = actor;
        if (publish) Publish();
        var joined = new JoinedRoom(Snapshot(), actor, created);
        return new JoinOutcome(ErrorCode.None, "", Name, actor, FrameCodec.Encode(joined));
    }

    private RoomSnapshot Snapshot() => new(Name, _settings!.MaxPlayers, _open, _visible, _settings.LobbyProperties,
        _settings.CustomProperties, _members.Values.Select(m => m.Info).ToArray(), _master, _objects.Values.ToArray());

    private PushTarget[] Observers() => _everyone;

    private void Publish(bool removed = false) => PublishAsync(removed).Ignore();

    /// <summary>
    /// Tells the lobby and every index this room is filed under what it looks like now; done once every index has
    /// filed it, and failed when one could not. The lobby's one-way by default; waited for too when
    /// <paramref name="answered"/>.
    /// </summary>
    private Task PublishAsync(bool removed = false, bool answered = false)
    {
        var listing = Listing(removed, ++_version);
        var lobby = GrainFactory.GetGrain<ILobbyGrain>(ILobbyGrain.Default);
        var updates = new List<Task>();
        if (answered) updates.Add(lobby.Relist(listing));
        else lobby.Update(listing).Ignore();
        foreach (var key in MatchKey.ForRoom(listing.ListedProperties))
            updates.Add(GrainFactory.GetGrain<IMatchmakingGrain>(key).Update(listing));
        return Task.WhenAll(updates);
    }

    private RoomListing Listing(bool removed = false, long version = 0)
    {
        var s = _settings!;
        var listed = s.LobbyProperties.Where(s.CustomProperties.ContainsKey)
            .ToDictionary(k => k, k => s.CustomProperties[k], StringComparer.Ordinal);
        return new RoomListing(Name, listed, _members.Count, s.MaxPlayers, _open, _visible, removed, version,
            GrainContext.Address.SiloAddress);
    }
}
