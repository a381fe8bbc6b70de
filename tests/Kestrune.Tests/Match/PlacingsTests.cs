using Kestrune.Match;

namespace Kestrune.Tests.Match;

/// <summary>Places and departures as one client sees them; seat 0 is the local player.</summary>
public class PlacingsTests
{
    // bots per seat (B bot, H human), events in order (P placed by announcement, M the local player placed, G gone),
    // expected placing order, seats in play, what to do next
    [Theory]
    [InlineData("HHHH", "", "", 4, MatchEndStep.None)]
    [InlineData("HHHH", "P2 M0", "2 0", 2, MatchEndStep.ShowTip)]
    [InlineData("HHHH", "P2 M0 P1", "2 0 1", 1, MatchEndStep.None)] // the last human is placed by its own client
    [InlineData("HHHH", "P2 M0 P1 P3", "2 0 1 3", 0, MatchEndStep.StopAndFinish)]
    [InlineData("HHHH", "G1 G2 G3", "", 1, MatchEndStep.StopAndFinish)] // everybody else left: I win by default
    [InlineData("HHHH", "G1 G1 G1", "", 3, MatchEndStep.None)] // one departure reported three times
    [InlineData("HHHH", "P1 P1 M0 M0", "1 0", 2, MatchEndStep.ShowTip)] // a place is taken once
    [InlineData("HHHH", "P1 G1", "1", 3, MatchEndStep.None)] // a placed seat that leaves keeps its place
    [InlineData("HBBB", "M0 P1", "0 1", 2, MatchEndStep.ShowTip)]
    [InlineData("HBBB", "M0 P1 P2", "0 1 2", 1, MatchEndStep.AddBotsAndFinish)]
    [InlineData("HBHH", "M0 G2 G3", "0", 1, MatchEndStep.AddBotsAndFinish)]
    [InlineData("HHBH", "M0 G1 P2", "0 2", 1, MatchEndStep.None)] // the human left in play places itself
    [InlineData("HH", "P1", "1", 1, MatchEndStep.StopAndFinish)]
    public void Standings_after_places_and_departures(string bots, string events, string order, int inPlay,
        MatchEndStep next)
    {
        var placings = Play(bots, events);
        Assert.Equal(order, string.Join(" ", placings.Order));
        Assert.Equal(inPlay, placings.InPlay);
        Assert.Equal(next, placings.Decide());
    }

    // events, seat, its departure
    [Theory]
    [InlineData("", 1, Departure.Left)]
    [InlineData("G1", 1, Departure.Ignored)]
    [InlineData("P1", 1, Departure.KeepsPlace)]
    [InlineData("M0", 0, Departure.KeepsPlace)]
    public void A_departure(string events, int seat, Departure expected)
    {
        Assert.Equal(expected, Play("HHHH", events).Depart(seat));
    }

    [Fact]
    public void Places_are_numbered_in_the_order_taken_and_refusals_answer_nothing()
    {
        var placings = new Placings([false, false, false]);
        Assert.Equal(1, placings.Place(2, me: false));
        Assert.Equal(0, placings.Place(2, me: false));
        Assert.Equal(0, placings.Place(7, me: false));
        Assert.Equal(0, placings.Place(-1, me: false));
        Assert.Equal(2, placings.Place(0, me: true));
        Assert.True(placings.IFinished);
        Assert.Equal(0, placings.Place(1, me: true)); // the local player only once
        Assert.Equal(new[] { false, true, false }, placings.InPlayFlags());
    }

    [Fact]
    public void The_last_bots_take_the_last_places_and_the_results_open_once()
    {
        var placings = Play("HBHB", "M0 G2 P1");
        Assert.Equal(3, placings.FirstBotInPlay());
        placings.PlaceBotsInPlay();
        Assert.Equal(new[] { 0, 1, 3 }, placings.Order);
        Assert.Null(placings.FirstBotInPlay());
        Assert.Empty(placings.StillInPlay());

        Assert.True(placings.OpenResults());
        Assert.False(placings.OpenResults());
        Assert.True(placings.ResultsOpen);
        Assert.Equal(MatchEndStep.None, placings.Decide());
        Assert.Equal(Departure.Ignored, placings.Depart(2));
    }

    private static Placings Play(string bots, string events)
    {
        var placings = new Placings(bots.Select(c => c == 'B').ToArray());
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int seat = e[1] - '0';
            switch (e[0])
            {
                case 'P':
                    placings.Place(seat, me: false);
                    break;
                case 'M':
                    placings.Place(seat, me: true);
                    break;
                default:
                    placings.Depart(seat);
                    break;
            }
        }
        return placings;
    }
}
