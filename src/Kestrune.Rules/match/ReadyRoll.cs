namespace Kestrune.Match;

/// <summary>
/// Who the first turn waits for. Each seat is accounted for once: when its client has reported ready, or when it is
/// gone (left, or already missing when the scene started), whichever comes first, so a client that reports and then
/// leaves is not counted out twice. A private table starts as soon as <c>enoughReady</c> seats still there are ready.
/// </summary>
public sealed class ReadyRoll
{
    private readonly HashSet<string> _seats;
    private readonly HashSet<string> _ready = [];
    private readonly HashSet<string> _gone = [];
    private readonly int? _enoughReady;

    public ReadyRoll(IEnumerable<string> seatIds, int? enoughReady = null)
    {
        _seats = [.. seatIds];
        _enoughReady = enoughReady;
    }

    /// <summary>A report of an id that is not a seat of this table changes nothing.</summary>
    public void Ready(string id)
    {
        if (_seats.Contains(id))
            _ready.Add(id);
    }

    public void Gone(string id)
    {
        if (_seats.Contains(id))
            _gone.Add(id);
    }

    /// <summary>Seats ready or gone, each once.</summary>
    public int Accounted => _seats.Count(id => _ready.Contains(id) || _gone.Contains(id));

    public bool Complete =>
        Accounted == _seats.Count || _enoughReady is { } enough && _ready.Count(id => !_gone.Contains(id)) >= enough;
}
