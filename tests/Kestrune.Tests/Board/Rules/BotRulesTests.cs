using Kestrune.Board;
using Kestrune.Core;

namespace Kestrune.Tests.Board.Rules;

public class BotRulesTests
{
    // position (the rated pawn is the last token), die value, mode, seat may enter home, rating.
    // A8 and A13 are protected (star, B's start); A22 to A25 are plain track squares.
    public static TheoryData<string, int, MyGameMode, bool, int> Scores => new()
    {
        { "A-", 6, MyGameMode.Classic, false, 300 },
        { "A-", 5, MyGameMode.Classic, false, 0 },
        { "A-", 6, MyGameMode.Quick, true, 300 },                  // base comes before the Quick race
        { "A22", 1, MyGameMode.Quick, true, 500 },                 // any move once a Quick seat may go home
        { "A22", 1, MyGameMode.Quick, false, 0 },
        { "A53", 3, MyGameMode.Classic, false, 1000 },
        { "A53 A53*", 6, MyGameMode.Master, false, 1000 },          // a joint at half value
        { "A5", 3, MyGameMode.Classic, false, 400 },               // onto the star
        { "A25 A22", 3, MyGameMode.Master, false, 700 },           // onto its own pawn
        { "B@A25 A22", 3, MyGameMode.Classic, false, 500 },        // onto another seat's pawn
        { "A8", 1, MyGameMode.Classic, false, -100 },              // leaving the star
        { "A9 A8", 1, MyGameMode.Classic, false, 700 },           // from the star onto its own pawn
        { "A8", 5, MyGameMode.Classic, false, -100 },              // star to B's start: safe to safe
        { "A20", 1, MyGameMode.Classic, false, 400 },              // onto B's star
        { "A22", 2, MyGameMode.Classic, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void GetMoveScore_takes_the_first_rule_that_applies(string position, int steps, MyGameMode mode, bool canEnterHome, int score)
    {
        var board = new RuleBoard(position);
        Assert.Equal(score, BotRules.GetMoveScore(board.Pawns[^1], steps, mode, canEnterHome));
    }

    // ratings in seat pawn order, index chosen
    [Theory]
    [InlineData(new[] { 0, 700, 700, 400 }, 1)]
    [InlineData(new[] { 300, 300 }, 0)]
    [InlineData(new[] { -100, 0 }, 1)]
    [InlineData(new[] { -100, -100, -100 }, 0)]
    [InlineData(new int[0], -1)]
    public void The_bot_takes_the_best_rating_and_the_earliest_pawn_on_a_tie(int[] scores, int chosen) =>
        Assert.Equal(chosen, BotRules.Choose(scores));

    // counter at the time of reading, list length, entry read
    [Theory]
    [InlineData(0, 100, 1)]
    [InlineData(1, 100, 2)]
    [InlineData(98, 100, 99)]
    [InlineData(99, 100, 0)]
    [InlineData(250, 100, 51)]
    public void The_bot_script_is_read_one_ahead_and_wraps(int counter, int length, int index) =>
        Assert.Equal(index, BotRules.ScriptIndex(counter, length));
}
