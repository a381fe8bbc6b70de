using System.Diagnostics;

namespace Kestrune.Bench;

/// <summary>
/// The traffic of a table of four in a match, as the game makes it. A turn is the current player's die roll
/// (DiceRoll event), a pawn move (PawnMove) and handing on the turn (NextPlayerTurn): three events, the other seats
/// only listening. A turn lasts about 2.5 s: a tap to roll, the die's 0.66 s roll (11 frames of 0.06 s), a tap on a
/// pawn and its hops of 0.13 s a square (about half a second). So a table raises about 1.2 events a second, 0.3 per
/// player, each relayed to the other three. Every client also pings every 2 s: in a match the game asks for a 300 s
/// keep-alive and pings at a quarter of it, at most every 2 s.
/// </summary>
internal sealed record TurnPlan(TimeSpan Turn, TimeSpan Ping)
{
    public const int MatchKeepAliveMs = 300_000;
    public const int DefaultTurnMs = 2_500;
    public const int DefaultPingMs = 2_000;

    /// <summary>When in its turn each of the current player's events goes, as shares of the turn: roll, move, pass.</summary>
    public static readonly double[] EventAt = [0.0, 0.4, 0.64];
}

/// <summary>One table's turns: which seat sends next and when, for a pacer that asks often.</summary>
internal sealed class TurnClock(TurnPlan plan, long start, double offset)
{
    private readonly long _turnTicks = (long)(plan.Turn.TotalSeconds * Stopwatch.Frequency);
    private long _turn;
    private int _event;

    private long NextAt => start + (long)((_turn + offset + TurnPlan.EventAt[_event]) * _turnTicks);

    /// <summary>The seat whose event is due at <paramref name="now"/> (and counts it sent), or null when none is.</summary>
    public int? Due(long now)
    {
        if (NextAt > now) return null;
        var seat = (int)(_turn % 4);
        if (++_event == TurnPlan.EventAt.Length) (_event, _turn) = (0, _turn + 1);
        return seat;
    }
}
