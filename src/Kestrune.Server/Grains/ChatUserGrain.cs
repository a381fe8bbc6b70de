using Orleans.Concurrency;
using Kestrune.Protocol;

namespace Kestrune.Server.Grains;

/// <summary>
/// One chat user, keyed by user id. Its status is offline whenever it has no connection. The friends it follows
/// last as long as its connections; it stays active while it has connections or followers, so a follower learns
/// when it comes online. Nothing is kept for a user who is not connected: a private message to an offline or
/// unknown user reaches nobody and leaves no activation behind.
/// </summary>
[KeepAlive]
internal sealed partial class ChatUserGrain(SiloClock clock) : NodeLossListenerGrain, IChatUserGrain
{
    private readonly Dictionary<SessionAddress, PushTarget> _sessions = [];
    private readonly HashSet<string> _friends = new(StringComparer.Ordinal);
    private readonly HashSet<string> _watchers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _friendVersions = new(StringComparer.Ordinal);
    private int _status = ChatStatusValues.Offline;
    private string? _message;
    // Starts from the clock so that a user who comes back outranks what its followers heard before.
    private long _version = clock.UtcNow.UtcTicks;

    private string Me => this.GetPrimaryKeyString();

    public Task Connect(SessionAddress session)
    {
        _sessions.TryAdd(session, new PushTarget(session));
        return Task.CompletedTask;
    }

    public Task Disconnect(SessionAddress session)
    {
        if (!_sessions.Remove(session) || _sessions.Count > 0) return Task.CompletedTask;
        foreach (var friend in _friends) User(friend).Unwatch(Me).Ignore();
        _friends.Clear();
        _friendVersions.Clear();
        ChangeStatus(ChatStatusValues.Offline, null);
        DeactivateWhenIdle();
        return Task.CompletedTask;
    }

    public Task SetStatus(int status, string? message)
    {
        if (_sessions.Count > 0) ChangeStatus(status, message);
        DeactivateWhenIdle();
        return Task.CompletedTask;
    }

    public Task AddFriends(string[] userIds)
    {
        foreach (var id in userIds)
            if (id != Me && _friends.Count < Limits.MaxFriends && _friends.Add(id))
                User(id).Watch(Me).Ignore();
        return Task.CompletedTask;
    }

    public Task RemoveFriends(string[] userIds)
    {
        foreach (var id in userIds)
            if (_friends.Remove(id))
            {
                _friendVersions.Remove(id);
                User(id).Unwatch(Me).Ignore();
            }
        return Task.CompletedTask;
    }

    public Task Deliver(Immutable<byte[]> frame)
    {
        Frames.PushAll(_sessions.Values, frame);
        DeactivateWhenIdle();
        return Task.CompletedTask;
    }

    public Task Watch(string watcher)
    {
        _watchers.Add(watcher);
        // Offline too: a follower must tell a friend who is away from one it has not heard about yet.
        User(watcher).FriendStatusChanged(Me, _version, _status, _message).Ignore();
        return Task.CompletedTask;
    }

    public Task Unwatch(string watcher)
    {
        _watchers.Remove(watcher);
        DeactivateWhenIdle();
        return Task.CompletedTask;
    }

    public Task FriendStatusChanged(string user, long version, int status, string? message)
    {
        // A follower that has gone offline meanwhile is woken by this for nothing.
        DeactivateWhenIdle();
        if (!_friends.Contains(user) || _friendVersions.GetValueOrDefault(user) >= version) return Task.CompletedTask;
        _friendVersions[user] = version;
        Frames.PushAll(_sessions.Values, new StatusUpdate(user, status, message is not null, message));
        return Task.CompletedTask;
    }

    private void ChangeStatus(int status, string? message)
    {
        if (status == _status && message == _message) return;
        (_status, _message) = (status, message);
        _version++;
        foreach (var w in _watchers) User(w).FriendStatusChanged(Me, _version, status, message).Ignore();
    }

    private void DeactivateWhenIdle()
    {
        if (_sessions.Count == 0 && _watchers.Count == 0) DeactivateOnIdle();
    }

    private IChatUserGrain User(string id) => GrainFactory.GetGrain<IChatUserGrain>(id);
}

/// <summary>The presence values the service itself assigns.</summary>
internal static class ChatStatusValues
{
    public const int Offline = 0;
}
