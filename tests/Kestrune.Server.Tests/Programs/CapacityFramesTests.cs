/*
 * Holds CapacityFrames, the writer and reader the load generators use, to FrameCodec's encoding.
 * What WriteStampedEvent puts in a buffer must match the codec's bytes, and frames the codec
 * encodes must be classified by Read, which also hands back phase and stamp. Two data tables drive
 * those checks; the remaining tests cut a frame short and count allocated bytes.
 */
using System.Buffers;
using Kestrune.Bench;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Programs;

/// <summary>The load generators' in-place frames: the bytes the codec would give, read back without allocating.</summary>
public sealed class CapacityFramesTests
{
    // phase, seq, sender's timestamp: small and large numbers, and stamps whose halves are negative as int
    public static TheoryData<int, long, long> Stamps => new()
    {
        { 1, 0, 5 },
        { 7, 123_456, 0x7FFF_FFFF_0000_0001 },
        { 300, int.MaxValue, 0x1_FFFF_FFFF },
        { 2, 40, unchecked((long)0x8000_0000_8000_0000) },
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void AStampedEventIsTheCodecsRaiseEventAndComesBackAsItsStamp(int phase, long seq, long stamp)
    {
        var written = new ArrayBufferWriter<byte>();
        CapacityFrames.WriteStampedEvent(written, phase, seq, stamp);
        // The 64-bit stamp travels as two ints, high half first: 0x1_FFFF_FFFF becomes 1 and -1. A
        // reader that sign-extended the low half when joining them would get -1 back instead of
        // the stamp.
        var content = new[] { phase, (int)seq, (int)(stamp >> 32), (int)stamp };

        Assert.Equal(FrameCodec.Encode(new RaiseEvent(CapacityFrames.EventCode, content, EventReceivers.Others)), written.WrittenSpan.ToArray());
        // Read takes the server's relayed form, not the one just written, so the same content is
        // encoded again as an EventReceived.
        var relayed = FrameCodec.Encode(new EventReceived(CapacityFrames.EventCode, content, Sender: 3));
        Assert.Equal(CapacityFrames.Kind.Stamped, CapacityFrames.Read(relayed, out var readPhase, out var readStamp));
        Assert.Equal((phase, stamp), (readPhase, readStamp));
    }

    /// <summary>
    /// A stamp needs both the bench's event code and four ints as content; the Other rows for
    /// events each break one of these.
    /// </summary>
    public static TheoryData<ServerFrame, CapacityFrames.Kind> Frames => new()
    {
        { new Pong(), CapacityFrames.Kind.Pong },
        { new EventReceived(CapacityFrames.EventCode, new[] { 1, 2, 3, 4 }, 0), CapacityFrames.Kind.Stamped },
        // The game's own events, or one of ours of another shape, are not stamps.
        { new EventReceived(7, new[] { 1, 2, 3, 4 }, 0), CapacityFrames.Kind.Other },
        { new EventReceived(CapacityFrames.EventCode, "1 2 3 4", 0), CapacityFrames.Kind.Other },
        { new EventReceived(CapacityFrames.EventCode, new[] { 1, 2, 3 }, 0), CapacityFrames.Kind.Other },
        { new EventReceived(CapacityFrames.EventCode, null, 0), CapacityFrames.Kind.Other },
        { new PlayerLeft(2), CapacityFrames.Kind.Other },
        { new Failed(Operation.RaiseEvent, Kestrune.Protocol.ErrorCode.MalformedFrame, "no"), CapacityFrames.Kind.Other },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void EachServerFrameIsReadForWhatItIs(ServerFrame frame, CapacityFrames.Kind expected) =>
        Assert.Equal(expected, CapacityFrames.Read(FrameCodec.Encode(frame), out _, out _));

    [Fact]
    public void TruncatedBytesAreNoStamp()
    {
        var whole = FrameCodec.Encode(new EventReceived(CapacityFrames.EventCode, new[] { 1, 2, 3, 4 }, 0));
        // Prefixes run from empty up to two bytes short of the whole. Read must return for each of
        // them without throwing.
        for (var length = 0; length < whole.Length - 1; length++)
            Assert.NotEqual(CapacityFrames.Kind.Stamped, CapacityFrames.Read(whole.AsMemory(0, length), out _, out _));
    }

    [Fact]
    public void ReadingAndTimingArrivalsAllocatesNothing()
    {
        // A generator times tens of thousands of these a second: any allocation here is its own collections later.
        var relayed = (ReadOnlyMemory<byte>)FrameCodec.Encode(new EventReceived(CapacityFrames.EventCode, new[] { 1, 2, 3, 4 }, 0));
        var pong = (ReadOnlyMemory<byte>)FrameCodec.Encode(new Pong());
        var sent = new ArrayBufferWriter<byte>(64);
        var histogram = new LatencyHistogram();
        // One pass before the baseline keeps one-time costs such as JIT compilation out of the
        // measurement.
        Exercise();
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1_000; i++) Exercise();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Called directly and never turned into a delegate, so capturing the locals needs no heap
        // closure.
        void Exercise()
        {
            // Rewinds the writer; without this a thousand frames would outgrow its buffer, and
            // growing allocates.
            sent.ResetWrittenCount();
            CapacityFrames.WriteStampedEvent(sent, 1, 2, 3);
            CapacityFrames.Read(relayed, out _, out var stamp);
            CapacityFrames.Read(pong, out _, out _);
            histogram.Add(stamp * 0.001);
        }
    }
}
