/*
 * Pins down the board's geometry and the dice scripts that bots play from. The layout tests read
 * one standard layout, where a route is a list of square ids that index a shared list of squares.
 * The script tests follow text of the form dice;delays from generation through parsing to the
 * lookup by throw counter, including the lookup with an empty script.
 */
using Kestrune.Board;

namespace Kestrune.Tests.Board.Rules;

public class BoardLayoutTests
{
    private static readonly BoardLayout Layout = BoardLayout.Standard;

    [Fact]
    public void Every_route_walks_neighbouring_squares_from_its_start_to_its_home()
    {
        for (int p = 0; p < BoardLayout.PositionCount; p++)
        {
            // Route yields ids in walking order, so each is looked up in Squares to get at
            // coordinates and kinds.
            var route = Layout.Route(p).Select(id => Layout.Squares[id]).ToList();
            Assert.Equal(BoardLayout.RouteLength, route.Count);
            Assert.True(route[0].IsStart && route[0].IsProtected);
            Assert.Equal(SquareKind.Home, route[^1].Kind);
            Assert.All(route.Skip(BoardLayout.HomeStretchStart), s => Assert.Equal(p, s.Owner));
            Assert.All(route.Take(BoardLayout.HomeStretchStart), s => Assert.Equal(SquareKind.Track, s.Kind));
            for (int i = 1; i < route.Count; i++)
            {
                // Straight steps, or a diagonal one round each inner corner of the cross.
                float step = Math.Max(Math.Abs(route[i].X - route[i - 1].X), Math.Abs(route[i].Y - route[i - 1].Y));
                // The larger axis difference must be exactly 1: (1, 0) and (1, 1) pass, while a
                // repeated square gives 0 and a gap gives 2, so both fail.
                Assert.True(step == 1f, $"position {p}: entries {i - 1} and {i} are not neighbours");
            }
        }
    }

    [Fact]
    public void Routes_share_the_track_and_nothing_else()
    {
        var routes = Enumerable.Range(0, 4).Select(p => Layout.Route(p).ToHashSet()).ToList();
        // 4 × 13 = 52 track squares plus 4 × 6 = 24 on the home stretches, homes included, make
        // 76.
        Assert.Equal(76, Layout.Squares.Count);
        Assert.Equal(Layout.Squares.Count, Layout.Squares.Select(s => (s.X, s.Y)).Distinct().Count());
        // Each route leaves out one track square, the one just behind its own start.
        Assert.Equal(BoardLayout.HomeStretchStart - 1, routes[0].Intersect(routes[2]).Count());
        // The next position's start square is 13 squares on, and every start sits on every other route.
        Assert.Equal(Layout.Route(1)[0], Layout.Route(0)[BoardLayout.PositionSpacing]);
        Assert.All(routes, r => Assert.Contains(Layout.Route(3)[0], r));
    }

    [Fact]
    public void Starts_stars_and_homes_are_the_protected_squares()
    {
        // Three groups of four fill the twelve, so as long as they don't overlap no other square
        // is protected.
        var safe = Layout.Squares.Where(s => s.IsProtected).ToList();
        Assert.Equal(12, safe.Count);
        Assert.Equal(4, safe.Count(s => s.IsStart));
        Assert.Equal(4, safe.Count(s => s.IsStar));
        Assert.Equal(4, safe.Count(s => s.Kind == SquareKind.Home));
        Assert.True(Layout.Squares[Layout.Route(0)[BoardLayout.StarOffset]].IsStar);
    }
}

public class BotScriptTests
{
    [Fact]
    public void A_generated_script_reads_back_whole()
    {
        double x = 0;
        string text = BotScript.Generate(() => x = (x + 0.37) % 1, 20f);
        Assert.True(BotScript.TryParse(text, out var dice, out var delays));
        Assert.Equal(BotScript.Length, dice.Count);
        Assert.All(dice, v => Assert.InRange(v, 1, 6));
        Assert.All(delays, d => Assert.InRange(d, 2.0f, 2.5f));
        Assert.DoesNotContain(' ', text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1,2,3;2.1,2.2,2.3")]                 // too short
    [InlineData("7;2.1")]
    public void A_broken_script_is_refused(string? text) => Assert.False(BotScript.TryParse(text, out _, out _));

    [Fact]
    public void A_die_value_out_of_range_spoils_the_script()
    {
        string ok = string.Join(",", Enumerable.Repeat("3", 100)) + ";" + string.Join(",", Enumerable.Repeat("2.25", 100));
        Assert.True(BotScript.TryParse(ok, out _, out var delays));
        Assert.Equal(2.25f, delays[99]);
        // Swapping the first character turns the first die from 3 into 0 and leaves the other
        // entries intact, so that one value alone causes the refusal.
        Assert.False(BotScript.TryParse("0" + ok[1..], out _, out _));
    }

    [Fact]
    public void Without_a_script_bots_still_throw_and_think_alike_on_every_device()
    {
        // Twelve counters must bring up all six values, so a fallback stuck on a few numbers
        // fails.
        var throws = Enumerable.Range(0, 12).Select(c => BotRules.ScriptDie([], c)).ToList();
        Assert.All(throws, v => Assert.InRange(v, 1, 6));
        Assert.Equal(6, throws.Distinct().Count());
        Assert.InRange(BotRules.ScriptDelay([], 0, 20f), 2.0f, 2.5f);
        // With a script, the entry one ahead of the counter, wrapping at the end.
        Assert.Equal(5, BotRules.ScriptDie([4, 5, 6], 0));
        // Counter 2 reads index (2 + 1) % 3 = 0, which holds 4; counter 0 above reads index 1,
        // which holds 5.
        Assert.Equal(4, BotRules.ScriptDie([4, 5, 6], 2));
    }
}
