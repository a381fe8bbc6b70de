/*
 * Checks the counting of holds on SharedFrame, its pool, and the RaisedEvent that carries a frame.
 * A rented frame starts with one hold, Hold adds one and Release gives one up; at the last release
 * the frame may be rented again for bytes of the same length. Reuse is seen by renting that length
 * again and comparing the instances. RoundTrip serializes and deserializes a value to imitate the
 * trip to another node.
 */
using Kestrune.Protocol;
using Kestrune.Server.Grains;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Serialization;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// The relay's pooled frames and events: a frame is reused only once every holder has let go, and a frame that
/// crosses to another node never comes back to a pool. Each test uses a frame length of its own, so tests running beside it
/// never take its frames.
/// </summary>
public sealed class SharedFrameTests
{
    private static byte[] Bytes(int length, byte fill) => Enumerable.Repeat(fill, length).ToArray();

    // columns: holders besides the renter, how many of all the holds are released
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(3, 1)]
    public void AFrameStillHeldIsNeverHandedOutAgain(int extraHolders, int released)
    {
        // Gives each case its own length: 300, 333 and 331.
        var length = 300 + extraHolders * 10 + released;
        var frame = SharedFrame.Rent(Bytes(length, 1));
        for (var i = 0; i < extraHolders; i++) frame.Hold();
        // The renter's own hold counts too: 3 extra holds and 3 releases still leave one, so the
        // frame must stay out of the pool.
        for (var i = 0; i < released; i++) frame.Release();

        var next = SharedFrame.Rent(Bytes(length, 2));
        Assert.NotSame(frame, next);
        // The old bytes must survive the second rental, which is filled with 2.
        Assert.Equal(Bytes(length, 1), frame.Bytes);
    }

    [Fact]
    public void TheLastReleaseGivesTheFrameBackForTheNextOfItsLength()
    {
        var frame = SharedFrame.Rent(Bytes(341, 1));
        frame.Hold();
        frame.Release();
        frame.Release();

        // A length one byte off must not get the returned frame, which stays in the pool for the
        // next line.
        Assert.NotSame(frame, SharedFrame.Rent(Bytes(342, 2)));
        var again = SharedFrame.Rent(Bytes(341, 3));
        Assert.Same(frame, again);
        Assert.Equal(Bytes(341, 3), again.Bytes);
    }

    public static TheoryData<string, Func<SharedFrame>> Unpooled() => new()
    {
        { "made of its own bytes", () => SharedFrame.Of(Bytes(351, 1)) },
        { "longer than the pool keeps", () => SharedFrame.Rent(Bytes(SharedFrame.MaxPooledLength + 1, 1)) },
        { "arrived from another node", () => RoundTrip(SharedFrame.Rent(Bytes(352, 1))) },
    };

    [Theory]
    [MemberData(nameof(Unpooled))]
    public void FramesNotFromThePoolNeverGoToIt(string kind, Func<SharedFrame> make)
    {
        var frame = make();
        frame.Release();
        Assert.NotSame(frame, SharedFrame.Rent(Bytes(frame.Bytes.Length, 2)));
        // Still the first fill, so renting the same length with 2s has not written over this
        // frame.
        Assert.Equal(1, frame.Bytes[0]);
        _ = kind;
    }

    [Fact]
    public void AnEventCrossesToAnotherNodeWholeAndIsTakenApartOnce()
    {
        var frame = SharedFrame.Rent(Bytes(371, 7));
        var raised = RaisedEvent.Rent(3, 12, EventReceivers.Others, frame);
        var arrived = RoundTrip(raised);

        Assert.Equal(3, arrived.Actor);
        var (sequence, receivers, copy) = arrived.Take();
        Assert.Equal((12L, EventReceivers.Others), (sequence, receivers));
        Assert.Equal(Bytes(371, 7), copy.Bytes);
        // Serializing has not used up the event: the sender can still take it apart and gets its
        // own frame back.
        Assert.Equal((12L, EventReceivers.Others, frame), raised.Take());
    }

    [Fact]
    public void RentingHoldingAndReleasingAllocatesNothing()
    {
        var bytes = Bytes(361, 1);
        var frame = SharedFrame.Of(bytes);
        // One relay in full: renting and two holds make three, two releases leave one, and the
        // release after Take gives up the last, so each round can reuse the frame.
        void Relay()
        {
            var pooled = SharedFrame.Rent(bytes);
            pooled.Hold();
            pooled.Hold();
            pooled.Release();
            pooled.Release();
            RaisedEvent.Rent(1, 1, EventReceivers.All, pooled).Take().Frame.Release();
            frame.Release();
        }
        // The warm-up fills the pools and gets first-call allocations out of the way before
        // counting starts.
        for (var i = 0; i < 100; i++) Relay();
        // Counts this thread only, so tests running beside it add nothing; Relay must stay
        // synchronous for the figure to hold.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) Relay();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Built once for the class; the assembly of SharedFrame is added so that the serializer knows
    /// its types.
    /// </summary>
    private static readonly Serializer Wire = new ServiceCollection()
        .AddSerializer(b => b.AddAssembly(typeof(SharedFrame).Assembly)).BuildServiceProvider().GetRequiredService<Serializer>();

    private static T RoundTrip<T>(T value) => Wire.Deserialize<T>(Wire.SerializeToArray(value))!;
}
