using Kestrune.Core;
using Kestrune.Match;
using Kestrune.Tests.Core;

namespace Kestrune.Tests.Match;

/// <summary>The wait before the first turn counts every seat once: ready or gone.</summary>
public class ReadyRollTests
{
    private const string Me = "A7";

    [Theory]
    // seats, events in order (R ready, G gone), private table, complete
    [InlineData("A7 C3 F1", "", false, false)]
    [InlineData("A7 C3 F1", "GF1", false, false)] // a seat missing at the start is not also a ready one
    [InlineData("A7 C3 F1", "RC3 GC3", false, false)] // ready, then left: counted once
    [InlineData("A7 C3 F1", "RC3 RC3", false, false)] // a report heard twice
    [InlineData("A7 C3 F1", "RX1 RX2", false, false)] // reports of ids that are not seats
    [InlineData("A7 C3 F1", "RC3 RF1", false, true)]
    [InlineData("A7 C3 F1", "RC3 GF1", false, true)]
    [InlineData("A7 C3 F1", "GC3 GF1", false, true)]
    [InlineData("A7 C3 F1 D9", "RC3", true, true)] // a private table starts with two ready
    [InlineData("A7 C3 F1 D9", "GC3", true, false)]
    [InlineData("A7 C3 F1 D9", "RC3 GC3", true, false)]
    [InlineData("A7 C3 F1 D9", "GC3 GF1 GD9", true, true)]
    public void Complete_once_every_seat_is_ready_or_gone(string seats, string events, bool privateTable, bool complete)
    {
        var roll = new ReadyRoll(seats.Split(' '), privateTable ? 2 : null);
        roll.Ready(Me);
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (e[0] == 'R')
                roll.Ready(e[1..]);
            else
                roll.Gone(e[1..]);
        }
        Assert.Equal(complete, roll.Complete);
    }
}

[Collection(SharedStateCollection.Name)]
public class ReadyWaitTests
{
    private const string B = "C3", C = "F1", D = "D9";

    [Theory]
    // the ready reports before the wait is checked, then the last client that reports
    [InlineData(false, "F1", "")] // D9 missing at the start does not stand in for F1 still loading
    [InlineData(true, "D9", "F1")] // C3 reported ready and left: counted out once
    public void The_first_turn_waits_for_every_client_still_there(bool leaverReportedFirst, string last, string alsoReady)
    {
        using var table = new MatchTable([B, C, D], inRoom: leaverReportedFirst ? [B, C, D] : [B, C]);
        MatchTable.Ready(B);
        if (leaverReportedFirst)
            table.Room.Leave(B);
        if (alsoReady.Length > 0)
            MatchTable.Ready(alsoReady);
        table.Host.Advance(1f);
        Assert.False(table.Gui.AllPlayersReady);

        MatchTable.Ready(last);
        table.Host.Advance(0.2f);
        Assert.True(table.Gui.AllPlayersReady);
    }
}
