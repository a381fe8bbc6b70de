namespace Kestrune.Match;

/// <summary>Where a seat stands in the match.</summary>
public enum SeatStanding
{
    InPlay,
    Placed,
    Gone,
}

/// <summary>What a player leaving the room does to the standings.</summary>
public enum Departure
{
    /// <summary>Nothing: the results are open, or the seat was already gone.</summary>
    Ignored,
    /// <summary>The seat had a place and keeps it, with its pawns.</summary>
    KeepsPlace,
    /// <summary>The seat drops out without a place.</summary>
    Left,
}

/// <summary>
/// The standings of one table as this client sees them: the seats in play, the places in the order they were taken,
/// whether the local player has one and whether the results are open. Seats are seat indices.
/// </summary>
public sealed class Placings
{
    private readonly SeatStanding[] _seats;
    private readonly bool[] _bots;
    private readonly List<int> _order = [];

    public Placings(IReadOnlyList<bool> bots)
    {
        _bots = [.. bots];
        _seats = new SeatStanding[_bots.Length];
        InPlay = _bots.Length;
    }

    public static Placings Empty => new([]);

    /// <summary>Seats still in play: the seats at the start, less each placed one and each one gone without a place.</summary>
    public int InPlay { get; private set; }

    /// <summary>The local player has a place.</summary>
    public bool IFinished { get; private set; }

    /// <summary>The results window has been opened: from then on this client passes no turns.</summary>
    public bool ResultsOpen { get; private set; }

    /// <summary>Placed seats, first place first.</summary>
    public IReadOnlyList<int> Order => _order;

    public SeatStanding this[int seat] => _seats[seat];

    public bool[] InPlayFlags() => _seats.Select(s => s == SeatStanding.InPlay).ToArray();

    /// <summary>Seats in play, in seat order.</summary>
    public IEnumerable<int> StillInPlay() => Enumerable.Range(0, _seats.Length).Where(s => _seats[s] == SeatStanding.InPlay);

    /// <summary>
    /// Gives <paramref name="seat"/> the next place and answers it; 0 when nothing changes: the local player placed
    /// again, a seat already placed, or no seat at all.
    /// </summary>
    public int Place(int seat, bool me)
    {
        if (me && IFinished || seat < 0 || seat >= _seats.Length || _order.Contains(seat))
            return 0;
        InPlay -= 1;
        _seats[seat] = SeatStanding.Placed;
        _order.Add(seat);
        if (me)
            IFinished = true;
        return _order.Count;
    }

    /// <summary>The player of <paramref name="seat"/> has left the room.</summary>
    public Departure Depart(int seat)
    {
        if (ResultsOpen || _seats[seat] == SeatStanding.Gone)
            return Departure.Ignored;
        if (_seats[seat] == SeatStanding.Placed)
            return Departure.KeepsPlace;
        _seats[seat] = SeatStanding.Gone;
        InPlay -= 1;
        return Departure.Left;
    }

    /// <summary>The first bot still in play, if any.</summary>
    public int? FirstBotInPlay()
    {
        foreach (int seat in StillInPlay())
            if (_bots[seat])
                return seat;
        return null;
    }

    /// <summary>What to do now, after a placing or a departure.</summary>
    public MatchEndStep Decide()
    {
        if (ResultsOpen)
            return MatchEndStep.None;
        bool botInPlay = InPlay == 1 && IFinished && FirstBotInPlay() is not null;
        return MatchEnd.Decide(InPlay, IFinished, botInPlay);
    }

    /// <summary>
    /// The bots still in play take the last places, in seat order. The results open right after, so the count in
    /// play is left as it was.
    /// </summary>
    public void PlaceBotsInPlay()
    {
        foreach (int seat in StillInPlay().Where(s => _bots[s]).ToList())
        {
            _seats[seat] = SeatStanding.Placed;
            _order.Add(seat);
        }
    }

    /// <summary>Opens the results, once; false when they already are.</summary>
    public bool OpenResults()
    {
        if (ResultsOpen)
            return false;
        ResultsOpen = true;
        return true;
    }
}
