/*
 * Checks the countdown of one turn by feeding it small time steps. Run counts the warnings and
 * expiries of its own stretch only, while the clock keeps its state between runs, so the steps of
 * a test add up.
 */
using Kestrune.Match;

namespace Kestrune.Tests.Match;

public class TurnClockTests
{
    private static (int Warnings, int Expiries) Run(TurnClock clock, float seconds, float frame = 0.1f)
    {
        int warnings = 0, expiries = 0;
        // The small margin stops rounding in the repeated additions from adding a frame: 0.2
        // seconds is two frames of 0.1.
        for (float t = 0; t < seconds - 1e-4f; t += frame)
        {
            var tick = clock.Advance(frame, 20f);
            warnings += tick.WarningStarted ? 1 : 0;
            expiries += tick.Expired ? 1 : 0;
        }
        return (warnings, expiries);
    }

    [Fact]
    public void Full_turn_lasts_the_player_time_and_warns_once_with_a_quarter_left()
    {
        var clock = new TurnClock();
        // The stretches stop just short of each limit and then cross it: 14.9 and 15.1 seconds
        // around the warning, 19.9 and 20.1 around the end.
        Assert.Equal((0, 0), Run(clock, 14.9f));
        Assert.Equal((1, 0), Run(clock, 0.2f));
        Assert.Equal((0, 0), Run(clock, 4.8f));
        Assert.Equal((0, 1), Run(clock, 0.2f));
        Assert.Equal(0f, clock.Fill);
        Assert.Equal((0, 0), Run(clock, 5f)); // an empty clock reports its end once
    }

    [Fact]
    public void Paused_time_does_not_count_and_a_restart_refills()
    {
        var clock = new TurnClock();
        Run(clock, 10f);
        clock.Pause();
        Run(clock, 60f);
        Assert.Equal(0.5f, clock.Fill, 3);
        clock.Restart();
        Assert.Equal(1f, clock.Fill);
        // The first run ended at 10 of 20 seconds, before the warning, so the warning is still to
        // come after the restart.
        Assert.Equal((1, 1), Run(clock, 20.1f));
    }

    [Fact]
    public void Warning_sounds_only_the_first_time_at_a_position()
    {
        var clock = new TurnClock();
        Run(clock, 16f);
        // The warning already sounded at 15 seconds; Restart refills the time but does not forget
        // that.
        clock.Restart();
        Assert.Equal((0, 1), Run(clock, 20.1f));
        Assert.True(clock.TimeSoundsStarted);
    }
}
