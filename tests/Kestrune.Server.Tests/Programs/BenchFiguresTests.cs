using System.Diagnostics;
using Kestrune.Bench;

namespace Kestrune.Server.Tests.Programs;

/// <summary>The figures the load benches add up across their generator processes, and the pace of their tables.</summary>
public sealed class BenchFiguresTests
{
    // latencies added in (ms), in two generators; the share asked for; the upper edge of the 10 µs bucket expected
    [Theory]
    [InlineData(new[] { 1.0, 2.0, 3.0 }, new[] { 4.0 }, 0.50, 2.01)]
    [InlineData(new[] { 1.0, 2.0, 3.0 }, new[] { 4.0 }, 0.99, 4.01)]
    [InlineData(new[] { 0.004 }, new double[0], 0.99, 0.01)]
    [InlineData(new[] { 5000.0 }, new[] { 0.5 }, 0.99, 2000.0)]
    public void PercentilesOfMergedGeneratorsAreThoseOfAllTheirSamples(double[] first, double[] second, double share, double expected)
    {
        var total = new LatencyHistogram();
        foreach (var samples in new[] { first, second })
        {
            var generator = new LatencyHistogram();
            foreach (var ms in samples) generator.Add(ms);
            total.Merge(generator.Format());
        }

        Assert.Equal(first.Length + second.Length, total.Count);
        Assert.Equal(expected, total.Percentile(share), precision: 6);
    }

    [Fact]
    public void AnEmptyGeneratorAddsNothing()
    {
        var total = new LatencyHistogram();
        total.Merge(new LatencyHistogram().Format());

        Assert.Equal(0, total.Count);
        Assert.True(double.IsNaN(total.Percentile(0.99)));
    }

    [Fact]
    public void GeneratorResultsAddUpTheirCountsAndKeepTheLongestPause()
    {
        var total = new PhaseCounts(new LatencyHistogram(), wallSeconds: 1);
        // "sent expected delivered pings pongs histogram paused_ms gen0 gen2 allocated_bytes", one line without the collections
        total.Add("10 30 30 5 5 100:30 12 1 0 700");
        total.Add("20 60 59 8 7 200:59 40 2 1 300");
        total.Add("1 3 3 1 1 - 3");

        Assert.Equal((31L, 93L, 92L, 14L, 13L), (total.Sent, total.Expected, total.Delivered, total.Pings, total.Pongs));
        Assert.Equal(40, total.GeneratorPausedMs);
        Assert.Equal((3L, 1L, 1000L), (total.GeneratorGen0, total.GeneratorGen2, total.GeneratorAllocatedBytes));
        Assert.Equal(1000.0 / (92 + 13), total.GeneratorBytesPerArrival, precision: 9);
        Assert.Equal(89, total.Latency.Count);
    }

    [Fact]
    public void ATableSendsThreeEventsATurnFromTheSeatWhoseTurnItIs()
    {
        var plan = new TurnPlan(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2));
        var clock = new TurnClock(plan, start: 0, offset: 0.5);
        var sent = new List<int>();
        // Ten turns in steps of a hundredth of a turn, each step taking what is due by then.
        for (var now = 0L; now <= Stopwatch.Frequency * 10; now += Stopwatch.Frequency / 100)
            while (clock.Due(now) is { } seat)
                sent.Add(seat);

        // The table sat down half a turn late: 9 whole turns, and the roll and move of the tenth (its hand-on is at 10.14).
        Assert.Equal(29, sent.Count);
        Assert.Equal(Enumerable.Range(0, 29).Select(i => i / 3 % 4), sent);
    }
}
