namespace Kestrune.Online;

/// <summary>What happens after a seat's record read failed.</summary>
public enum SeatReadNext
{
    /// <summary>The seat is no longer that player's: nothing more to do.</summary>
    Drop,

    /// <summary>Read again after the pause.</summary>
    Retry,

    /// <summary>Out of retries: the seat is shown from what the room knows.</summary>
    FillFromRoom,
}

/// <summary>
/// The record reads and writes of the account manager. The own record's read waits for the login's record writes
/// still unanswered (a read that overtook the initial write would cache a record without its keys until the next
/// login); each seat's record read is retried a few times before the seat is shown without it.
/// </summary>
public sealed class RecordLoadFlow(int slots, int retries)
{
    private readonly int[] _seatFailures = new int[slots];
    private int _loginWrites;
    private bool _ownReadWaiting;

    /// <summary>Record steps of the login (writes, and the reads that decide on a write) still unanswered.</summary>
    public int LoginStepsPending => _loginWrites;

    /// <summary>The own record's read waits for the login's record steps.</summary>
    public bool OwnReadWaiting => _ownReadWaiting;

    /// <summary>A record step of the login went out.</summary>
    public void LoginStepAsked() => _loginWrites++;

    /// <summary>A record step of the login was answered, well or not: true when the waiting own read goes out now.</summary>
    public bool LoginStepAnswered()
    {
        if (_loginWrites > 0)
            _loginWrites--;
        if (_loginWrites > 0 || !_ownReadWaiting)
            return false;
        _ownReadWaiting = false;
        return true;
    }

    /// <summary>The own record is wanted: true when the read goes out now, false when it waits for the login's steps.</summary>
    public bool OwnReadAsked()
    {
        _ownReadWaiting = _loginWrites > 0;
        return !_ownReadWaiting;
    }

    /// <summary>The first read of a seat's record went out.</summary>
    public void SeatReadAsked(int slot) => _seatFailures[slot] = 0;

    /// <summary>A seat's record read failed; <paramref name="held"/> is whether the seat is still that player's.</summary>
    public SeatReadNext SeatReadFailed(int slot, bool held)
    {
        if (!held)
            return SeatReadNext.Drop;
        if (_seatFailures[slot] >= retries)
            return SeatReadNext.FillFromRoom;
        _seatFailures[slot]++;
        return SeatReadNext.Retry;
    }
}
