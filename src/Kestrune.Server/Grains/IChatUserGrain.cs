using Orleans.Concurrency;
namespace Kestrune.Server.Grains;

/// <summary>
/// One chat user: its connections, its status, the friends it follows and the users who follow it. Calls between
/// users are one-way, so two users adding each other at once cannot deadlock.
/// </summary>
public interface IChatUserGrain : IGrainWithStringKey, INodeLossListener
{
    Task Connect(SessionAddress session);
    Task Disconnect(SessionAddress session);

    /// <summary>Whether the connection is still one of this user's: false after the grain was lost with its node.</summary>
    [AlwaysInterleave]
    Task<bool> Holds(SessionAddress session);
    Task SetStatus(int status, string? message);
    Task AddFriends(string[] userIds);
    Task RemoveFriends(string[] userIds);

    /// <summary>Pushes an encoded frame to every connection of this user.</summary>
    Task Deliver(Immutable<byte[]> frame);

    /// <summary><paramref name="watcher"/> follows this user; answered with a status push when online.</summary>
    [OneWay]
    Task Watch(string watcher);

    [OneWay]
    Task Unwatch(string watcher);

    /// <summary>A followed user's status; <paramref name="version"/> grows with each change, so a late message is dropped.</summary>
    [OneWay]
    Task FriendStatusChanged(string user, long version, int status, string? message);
}
