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
