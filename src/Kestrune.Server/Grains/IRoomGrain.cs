using Orleans.Concurrency;
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Grains;

/// <summary>One room, keyed by its name: players, actor numbers, master client, open/visible, spawned objects.</summary>
public interface IRoomGrain : IGrainWithStringKey, INodeLossListener
{
    /// <summary>Creates the room with its first player; refused when a room of this name is alive.</summary>
    Task<JoinOutcome> Create(RoomCreate settings, RoomJoin creator);

    /// <summary>Enters the room; a random join also needs it visible.</summary>
    Task<JoinOutcome> Join(RoomJoin joiner, bool random);

    /// <summary>The room as the lobby would list it, hidden or not; null when there is no such room.</summary>
    Task<RoomListing?> Describe();

    /// <summary>Takes the player out once its events up to <paramref name="lastEvent"/> have been relayed.</summary>
    Task Leave(int actor, long lastEvent);

    /// <summary>
    /// Relays an encoded event frame from its player to the receivers, taking over the caller's hold of the frame.
    /// One-way, numbered per player from 1: the room relays each player's events in that order.
    /// </summary>
    [OneWay]
    Task RaiseEvent(RaisedEvent raised);

    /// <summary>The actor number of the user in the room, 0 when the user is not one of its players.</summary>
    [AlwaysInterleave]
    Task<int> ActorOf(string userId);

    Task<ErrorCode> SetOpen(int actor, bool open);
    Task<ErrorCode> SetVisible(int actor, bool visible);
    Task<ErrorCode> Instantiate(int actor, string prefab, object? data);
    Task<ErrorCode> Destroy(int actor, int viewId);
}
