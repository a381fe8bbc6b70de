/*
 * Feeds numbered events to an EventOrder and drains it after each arrival, so the output shows
 * what was held back, released or dropped. A second test checks that the in-order path is free of
 * allocations.
 */
using Kestrune.Protocol;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>A player's events are relayed in their own numbering, once each, and a lost one does not stall the rest.</summary>
public sealed class EventOrderTests
{
    [Theory]
    [InlineData(new long[] { 1, 2, 3 }, new long[] { 1, 2, 3 })]
    [InlineData(new long[] { 2, 3, 1 }, new long[] { 1, 2, 3 })]
    [InlineData(new long[] { 1, 3, 2, 2, 1, 4 }, new long[] { 1, 2, 3, 4 })]
    [InlineData(new long[] { 3, 4 }, new long[0])]
    // More than two early: event 1 is taken as lost.
    [InlineData(new long[] { 2, 3, 4 }, new long[] { 2, 3, 4 })]
    [InlineData(new long[] { 2, 3, 5, 6, 1 }, new long[] { 2, 3 })]
    public void EventsComeOutInTheirOwnOrder(long[] arrivals, long[] relayed)
    {
        // With room for two early events, arrivals 2, 3, 5, 6, 1 go so: 5 is the third early one,
        // so 1 is given up and 2 and 3 come out; 5 and 6 wait for 4, and the late 1 is dropped.
        var order = new EventOrder(maxEarly: 2);
        var output = new List<long>();
        foreach (var n in arrivals)
        {
            order.Arrived(n, EventReceivers.Others, SharedFrame.Of(BitConverter.GetBytes(n)));
            while (order.TryNext(out _, out var frame)) output.Add(BitConverter.ToInt64(frame.Bytes));
        }
        Assert.Equal(relayed, output);
    }

    [Fact]
    public void EventsInOrderAllocateNothing()
    {
        var order = new EventOrder(maxEarly: 8);
        var frame = SharedFrame.Of(new byte[8]);
        void Relay(long n)
        {
            order.Arrived(n, EventReceivers.Others, frame);
            while (order.TryNext(out _, out _)) { }
        }
        // A warm-up, so that first-use allocations fall before the count is taken.
        for (var n = 1; n <= 100; n++) Relay(n);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 101; n <= 10_100; n++) Relay(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
