using Kestrune.Online;

namespace Kestrune.Tests.Online;

public class RecordLoadFlowTests
{
    // A login's record step asked (w) and answered (a), the own record wanted (r): 'G' where the own read goes out.
    public static TheoryData<string, string> OwnReadCases => new()
    {
        { "r", "G" },
        { "w a r", "..G" },
        { "w r a", "..G" },
        { "w w r a a", "....G" },
        { "w r w a a", "....G" },
        // The read goes out once, however many answers follow.
        { "w r a a", "..G." },
        // An answer without its step lowers nothing below zero.
        { "a r", ".G" },
        { "a w r a", "...G" },
        // Answers with no read waiting send none.
        { "w a w a", "...." },
    };

    [Theory]
    [MemberData(nameof(OwnReadCases))]
    public void OwnRead_WaitsForTheLoginsRecordSteps(string events, string expected)
    {
        var flow = new RecordLoadFlow(3, 2);
        var done = string.Concat(events.Split(' ').Select(e => e switch
        {
            "w" => Step(flow.LoginStepAsked),
            "a" => flow.LoginStepAnswered(),
            _ => flow.OwnReadAsked(),
        } ? 'G' : '.'));
        Assert.Equal(expected, done);
        Assert.False(flow.OwnReadWaiting && flow.LoginStepsPending == 0);
    }

    // retries, events of slot 0 (F failed while held, x failed when no longer held, A asked anew), what failures led to
    public static TheoryData<int, string, string> SeatCases => new()
    {
        { 2, "F F F", "Retry Retry FillFromRoom" },
        { 0, "F", "FillFromRoom" },
        { 2, "F x", "Retry Drop" },
        { 2, "x", "Drop" },
        // A new player in the slot starts with all its retries.
        { 1, "F A F F", "Retry Retry FillFromRoom" },
    };

    [Theory]
    [MemberData(nameof(SeatCases))]
    public void SeatRead_IsRetriedThenShownFromTheRoom(int retries, string events, string expected)
    {
        var flow = new RecordLoadFlow(3, retries);
        flow.SeatReadAsked(0);
        var outcomes = new List<string>();
        foreach (var e in events.Split(' '))
        {
            if (e == "A")
                flow.SeatReadAsked(0);
            else
                outcomes.Add(flow.SeatReadFailed(0, held: e == "F").ToString());
        }
        Assert.Equal(expected, string.Join(' ', outcomes));
    }

    [Fact]
    public void SeatRead_RetriesAreCountedPerSlot()
    {
        var flow = new RecordLoadFlow(3, 1);
        flow.SeatReadAsked(0);
        flow.SeatReadAsked(1);
        Assert.Equal(SeatReadNext.Retry, flow.SeatReadFailed(0, true));
        Assert.Equal(SeatReadNext.Retry, flow.SeatReadFailed(1, true));
        Assert.Equal(SeatReadNext.FillFromRoom, flow.SeatReadFailed(0, true));
    }

    private static bool Step(Action step)
    {
        step();
        return false;
    }
}
