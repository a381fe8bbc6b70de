using Kestrune.Net.Voice;

namespace Kestrune.Server.Tests.Voice;

/// <summary>
/// The jitter buffer, tick by tick. Each case: the arrivals, one tick per word ("-" none, "3,4" two frames in one
/// tick), one Pop after each tick's arrivals; what was played per tick (a frame's sequence, "c" concealment, "."
/// nothing); the delay in frames and the frames dropped at the end. Delay starts at 3 (bounds 2..8).
/// </summary>
public sealed class JitterBufferTests
{
    public static TheoryData<string, string, string, int, int> Cases => new()
    {
        // name, arrivals, played, delay at the end, dropped
        { "in order", "0 1 2 3 4 5", ". . 0 1 2 3", 3, 0 },
        { "reordered within the delay", "0 2 1 3 4 5", ". 0 1 2 3 4", 3, 0 },
        { "reordered at the very start: the earlier frame still leads", "1 0 2 3 4", ". . 0 1 2", 3, 0 },
        { "a frame played before a silence comes again: late", "0 1 2 3 - - - - - - - - - 2 4 5 6 7",
            ". . 0 1 2 3 c c c c c . . . . . . 4", 4, 1 },
        { "duplicate dropped", "0 1 1 2 3 - -", ". . . 0 1 2 3", 3, 1 },
        { "lost frame concealed", "0 1 2 4 5 6 - - -", ". . 0 1 2 c 4 5 6", 3, 0 },
        { "late frame dropped", "0 1 2 4 5 6 3 - -", ". . 0 1 2 c 4 5 6", 3, 1 },
        { "wrap-around of the counter", "65534 65535 0 1 2 - -", ". . 65534 65535 0 1 2", 3, 0 },
        { "underrun waits one frame longer, the late frame still plays", "0 1 2 3 - - - 4 5 6 7 8",
            ". . 0 1 2 3 c c c c 4 5", 4, 0 },
        { "burst beyond the slack: the oldest dropped to catch up", "0 1 2 3,4,5,6,7,8 - - - -",
            ". . 0 2 4 5 6 7", 3, 2 },
        { "far jump: the sender restarted", "0 1 2 100 101 102 -", ". . 0 . . 100 101", 3, 0 },
        { "long silence: concealment fades to nothing, the voice resumes after it", "0 1 2 3 - - - - - - - - - 4 5 6 7",
            ". . 0 1 2 3 c c c c c . . . . . 4", 4, 0 },
        { "nothing comes: nothing plays", "- - -", ". . .", 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PlaysInOrderAndConcealsGaps(string name, string arrivals, string played, int delay, int dropped)
    {
        var jitter = new JitterBuffer();
        var output = Run(jitter, arrivals);
        Assert.True(output == played, $"{name}: played \"{output}\", expected \"{played}\"");
        Assert.Equal(delay, jitter.TargetDelay);
        Assert.Equal(dropped, jitter.Dropped);
    }

    [Fact]
    public void SteadyRunShrinksTheDelayToItsFloor()
    {
        var jitter = new JitterBuffer(new JitterSettings(MinDelay: 2, InitialDelay: 4) { ShrinkAfter = 3 });
        Run(jitter, string.Join(' ', Enumerable.Range(0, 20)));
        Assert.Equal(2, jitter.TargetDelay);
    }

    [Fact]
    public void RepeatedUnderrunsGrowTheDelayToItsCeiling()
    {
        var jitter = new JitterBuffer(new JitterSettings(InitialDelay: 2, MaxDelay: 4));
        // Frames in pairs with a tick's gap: every pair runs the buffer dry.
        var arrivals = string.Join(' ', Enumerable.Range(0, 12).Select(i => $"{2 * i},{2 * i + 1} - -"));
        Run(jitter, arrivals);
        Assert.Equal(4, jitter.TargetDelay);
    }

    private static string Run(JitterBuffer jitter, string arrivals)
    {
        var played = new List<string>();
        foreach (var tick in arrivals.Split(' '))
        {
            if (tick != "-")
                foreach (var seq in tick.Split(',').Select(int.Parse))
                    jitter.Push(seq, BitConverter.GetBytes(seq));
            played.Add(jitter.Pop(out var frame) switch
            {
                JitterPlay.Frame => BitConverter.ToInt32(frame!).ToString(System.Globalization.CultureInfo.InvariantCulture),
                JitterPlay.Conceal => "c",
                _ => ".",
            });
        }
        return string.Join(' ', played);
    }
}
