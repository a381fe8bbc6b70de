/*
 * Keeps the room's spawned objects in one table, which Snapshot copies into each joiner's
 * JoinedRoom frame, while changes are pushed to the members already in. Remove calls
 * RemoveObjectsOf after RefreshTargets, so a leaver is not sent the removals.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Grains;

/// <summary>Networked objects: spawned by a player, shown to every player including later joiners, gone with the owner.</summary>
internal sealed partial class RoomGrain
{
    private readonly SortedDictionary<int, NetObjectInfo> _objects = [];
    /// <summary>
    /// Only counts up: with 1 and 2 spawned and 2 destroyed, the next object gets 3.
    /// </summary>
    private int _nextViewId = 1;

    public Task<ErrorCode> Instantiate(int actor, string prefab, object? data)
    {
        if (!_members.ContainsKey(actor)) return Task.FromResult(ErrorCode.NotInRoom);
        // Counts the objects still in the table, so destroying one frees a place.
        if (_objects.Values.Count(o => o.OwnerActor == actor) >= Limits.MaxObjectsPerPlayer)
            return Task.FromResult(ErrorCode.TooManyObjects);
        var obj = new NetObjectInfo(_nextViewId++, actor, prefab, data);
        _objects[obj.ViewId] = obj;
        Frames.PushAll(Observers(), new ObjectSpawned(obj));
        return Task.FromResult(ErrorCode.None);
    }

    public Task<ErrorCode> Destroy(int actor, int viewId)
    {
        if (!_members.ContainsKey(actor)) return Task.FromResult(ErrorCode.NotInRoom);
        // An unknown id and another player's object get the same answer.
        if (!_objects.TryGetValue(viewId, out var obj) || obj.OwnerActor != actor)
            return Task.FromResult(ErrorCode.NotObjectOwner);
        _objects.Remove(viewId);
        Frames.PushAll(Observers(), new ObjectRemoved(viewId));
        return Task.FromResult(ErrorCode.None);
    }

    private void RemoveObjectsOf(int actor)
    {
        // The copy is needed because the loop removes from the dictionary that the lazy filter
        // would still be enumerating.
        foreach (var obj in _objects.Values.Where(o => o.OwnerActor == actor).ToList())
        {
            _objects.Remove(obj.ViewId);
            Frames.PushAll(Observers(), new ObjectRemoved(obj.ViewId));
        }
    }
}
