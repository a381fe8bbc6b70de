namespace Kestrune.Online;

/// <summary>
/// This client's seats of the room it is in: which opponent slot holds whom, and how many players count as joined
/// (the local player and every seat whose record arrived, or bot). A seat counts once it has both been taken and been
/// answered, and stops counting when its player leaves, so the count stays right whatever order the room's entries,
/// the record answers and the leaves arrive in: an answer for a player who has gone, or whose slot someone else now
/// holds, changes nothing, and the leave of a seat that never counted lowers nothing.
/// </summary>
public sealed class SeatBook
{
    private readonly string?[] _ids = new string?[MatchRoomRules.OpponentSlots];
    private readonly bool[] _counted = new bool[MatchRoomRules.OpponentSlots];

    /// <summary>Players counted as joined, the local one included.</summary>
    public int Count { get; private set; } = 1;

    /// <summary>A new room: only the local player.</summary>
    public void Clear()
    {
        Array.Clear(_ids);
        Array.Clear(_counted);
        Count = 1;
    }

    /// <summary>A player entered: the lowest free slot is theirs, not yet counted. -1 when every slot is taken.</summary>
    public int Take(string id)
    {
        var slot = Array.IndexOf(_ids, null);
        if (slot >= 0)
            Take(slot, id);
        return slot;
    }

    /// <summary>Slot <paramref name="slot"/> is <paramref name="id"/>'s (a bot's place is chosen by its slot).</summary>
    public void Take(int slot, string id)
    {
        if (_counted[slot])
            Count -= 1;
        (_ids[slot], _counted[slot]) = (id, false);
    }

    /// <summary>
    /// The seat of <paramref name="id"/> in <paramref name="slot"/> is filled (its record arrived, or it is a bot): true
    /// when that counted it, false when the slot is no longer that player's or was counted already.
    /// </summary>
    public bool Answer(int slot, string id)
    {
        if (!Holds(slot, id) || _counted[slot])
            return false;
        _counted[slot] = true;
        Count += 1;
        return true;
    }

    /// <summary><paramref name="id"/> left: the slot it held (now free), or -1 when it held none.</summary>
    public int Leave(string id)
    {
        var slot = Array.IndexOf(_ids, id);
        if (slot < 0)
            return -1;
        if (_counted[slot])
            Count -= 1;
        (_ids[slot], _counted[slot]) = (null, false);
        return slot;
    }

    public bool Holds(int slot, string id) => slot >= 0 && slot < _ids.Length && _ids[slot] == id;
}
