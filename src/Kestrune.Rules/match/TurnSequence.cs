namespace Kestrune.Match;

/// <summary>Who plays the current turn, as this client sees it.</summary>
public enum TurnKind
{
    /// <summary>The local player: the board takes input.</summary>
    Mine,
    /// <summary>A bot, played by every client alike from the room's dice and delays.</summary>
    Bot,
    /// <summary>Another human, whose own client ends the turn and announces it.</summary>
    Remote,
}

/// <summary>What ending the current turn does on this client.</summary>
public enum TurnHandOn
{
    /// <summary>Nothing: the results are open or nobody is left to play against.</summary>
    None,
    /// <summary>A bot's turn: every client passes it on by itself, nothing is sent.</summary>
    PassBotLocally,
    /// <summary>The local player's turn: announce it, then pass it on.</summary>
    Announce,
}

/// <summary>
/// The turn pointer of one table. There is no referee: every client keeps its own over the same id-sorted seats and
/// moves it the same way, on its own turn ends, on bots' turn ends and on the announcements of the others.
/// </summary>
public sealed class TurnSequence
{
    private readonly string[] _ids;
    private readonly bool[] _bots;
    private readonly string _myId;

    public TurnSequence(IReadOnlyList<string> seatIds, IReadOnlyList<bool> bots, string myId, int first)
    {
        _ids = [.. seatIds];
        _bots = [.. bots];
        _myId = myId;
        // The room's first-player property is drawn below the table size; the modulo only guards a foreign value.
        Current = _ids.Length == 0 ? 0 : Math.Abs(first) % _ids.Length;
    }

    public static TurnSequence Empty { get; } = new([], [], "", 0);

    public int Count => _ids.Length;

    /// <summary>Seat index of the player whose turn it is.</summary>
    public int Current { get; private set; }

    public TurnKind Kind => _ids[Current] == _myId ? TurnKind.Mine : _bots[Current] ? TurnKind.Bot : TurnKind.Remote;

    /// <summary>Moves the pointer to the next seat after <paramref name="from"/> still in play.</summary>
    public void Advance(int from, IReadOnlyList<bool> inPlay)
    {
        if (_ids.Length > 0)
            Current = TurnOrder.NextSeat(from, inPlay);
    }

    /// <summary>
    /// Only the announcement of the current seat moves the turn, so a late or repeated one is dropped; none once the
    /// results are open.
    /// </summary>
    public bool Accepts(int announcedSeat, bool resultsOpen) => !resultsOpen && announcedSeat == Current;

    /// <summary>A seat leaving during its own turn hands it on while someone else still plays.</summary>
    public bool MovesOnLeave(int seat, int seatsInPlay) => seat == Current && seatsInPlay > 1;

    /// <summary>
    /// Ending the current turn. <paramref name="currentIsBot"/> is the shared current seat's, which the board may
    /// have set itself.
    /// </summary>
    public static TurnHandOn HandOn(bool resultsOpen, int seatsInPlay, bool currentIsBot) =>
        resultsOpen || seatsInPlay < 2 ? TurnHandOn.None
        : currentIsBot ? TurnHandOn.PassBotLocally
        : TurnHandOn.Announce;
}
