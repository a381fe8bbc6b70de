/*
 * Checks the text form of the three board events: a roll, a pawn move and a pawn removal. One test
 * formats and reads valid events, the other feeds malformed content to the reader for its event
 * code and expects a refusal with a reason.
 */
using Kestrune.Board;

namespace Kestrune.Tests.Board.Rules;

public class BoardEventsTests
{
    [Fact]
    public void Events_round_trip_through_their_text()
    {
        Assert.True(BoardEvents.TryRead(BoardEvents.Format(new DiceRollEvent(6, 3)), 4, out DiceRollEvent roll, out _));
        Assert.Equal(new DiceRollEvent(6, 3), roll);
        // Fixed text on both sides pins field order and separator, which a round trip alone would
        // miss if Format and TryRead changed alike.
        Assert.Equal("2;1;6", BoardEvents.Format(new PawnMoveEvent(2, 1, 6)));
        Assert.True(BoardEvents.TryRead("2;1;6", 4, out PawnMoveEvent move, out _));
        Assert.Equal(new PawnMoveEvent(2, 1, 6), move);
        Assert.Equal("1;3", BoardEvents.Format(new PawnRemoveEvent(1, 3)));
        // With two seats, seat 1 is the highest index accepted; the malformed row "2;0" is refused
        // at the same table size.
        Assert.True(BoardEvents.TryRead("1;3", 2, out PawnRemoveEvent remove, out _));
        Assert.Equal(new PawnRemoveEvent(1, 3), remove);
    }

    // event code, content, seats at the table; every one of these must be refused
    public static TheoryData<int, object?, int> Malformed => new()
    {
        { 50, null, 4 }, { 50, 6, 4 }, { 50, "", 4 }, { 50, "6", 4 }, { 50, "6;0;1", 4 }, { 50, "x;0", 4 },
        { 50, "6;4", 4 }, { 50, "0;0", 4 }, { 50, "7;0", 4 }, { 50, "6;-1", 4 }, { 50, " 6;0", 4 }, { 50, "6;0;", 4 },
        { 51, "1;1", 4 }, { 51, "4;0;3", 4 }, { 51, "0;2;3", 2 }, { 51, "0;0;0", 4 }, { 51, "0;0;9", 4 },
        { 51, "1.5;0;3", 4 }, { 51, "99999999999;0;3", 4 },
        { 52, "0", 4 }, { 52, "0;4", 4 }, { 52, "2;0", 2 }, { 52, "a;b", 4 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_content_is_refused_with_a_reason(int code, object? content, int seats)
    {
        string error = "";
        // The type of the discarded out variable selects the TryRead overload. The last arm takes
        // every code but 50 and 51, so a row with a new code needs its own arm.
        bool accepted = code switch
        {
            50 => BoardEvents.TryRead(content, seats, out DiceRollEvent _, out error),
            51 => BoardEvents.TryRead(content, seats, out PawnMoveEvent _, out error),
            _ => BoardEvents.TryRead(content, seats, out PawnRemoveEvent _, out error),
        };
        Assert.False(accepted);
        Assert.NotEqual("", error);
    }
}
