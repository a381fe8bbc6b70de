using Orleans.Concurrency;
using Kestrune.Protocol;
using Kestrune.Server.Realtime;

namespace Kestrune.Server.Grains;

/// <summary>
/// The default lobby. Rooms report every change; members get the changes batched once per interval, so a busy
/// server sends each member a few list frames a second rather than one per join.
/// </summary>
// On the node of its first caller: where the one lobby lives is then plain to see, and a node's loss takes it
// only when it woke there.
[KeepAlive, Orleans.Placement.PreferLocalPlacement]
internal sealed partial class LobbyGrain(RealtimeOptions options, ILogger<LobbyGrain> log) : NodeLossListenerGrain, ILobbyGrain
{
    private readonly Dictionary<string, RoomListing> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomListing> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<SessionAddress, PushTarget> _members = [];
    private readonly ListingVersions _versions = new();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(Flush, options.RoomListInterval, options.RoomListInterval);
        // One lobby serves the cluster: where and when it woke tells an operator (and a failed cluster test) whether
        // a node's loss moved it.
        log.LogInformation("Lobby active on {Node}", this.RuntimeIdentity);
        return base.OnActivateAsync(cancellationToken);
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // Kept alive, so it goes only with its node: anything else leaves its members unheard until they rejoin.
        if (reason.ReasonCode != DeactivationReasonCode.ShuttingDown)
            log.LogWarning("Lobby leaving {Node}: {Reason}", this.RuntimeIdentity, reason);
        return base.OnDeactivateAsync(reason, cancellationToken);
    }

    public Task<Immutable<byte[]>> Subscribe(SessionAddress member)
    {
        _members[member] = new PushTarget(member);
        var all = _rooms.Values.Select(r => r.ToInfo()).ToArray();
        return Task.FromResult(Frames.Encode(new RoomListUpdate(all, Full: true)));
    }

    public Task Unsubscribe(SessionAddress member)
    {
        _members.Remove(member);
        return Task.CompletedTask;
    }

    public Task Update(RoomListing listing)
    {
        if (!_versions.Accept(listing)) return Task.CompletedTask;
        var listed = listing is { Removed: false, IsVisible: true };
        // A room that never was listed has nothing to take back.
        if (!listed && !_rooms.Remove(listing.Name) && !_pending.ContainsKey(listing.Name)) return Task.CompletedTask;
        if (listed) _rooms[listing.Name] = listing;
        _pending[listing.Name] = listing;
        return Task.CompletedTask;
    }

    public Task Relist(RoomListing listing) => Update(listing);

    private Task Flush()
    {
        if (_pending.Count == 0) return Task.CompletedTask;
        var changes = _pending.Values.Select(r => r.ToInfo()).ToArray();
        _pending.Clear();
        if (_members.Count > 0) Frames.PushAll(_members.Values, new RoomListUpdate(changes, Full: false));
        return Task.CompletedTask;
    }
}
