using System.Buffers;
using MessagePack;
using Kestrune.Protocol;

namespace Kestrune.Bench;

/// <summary>
/// The load generators' frames written and read in place, the same bytes <see cref="FrameCodec"/> gives: a stamped
/// event is a <see cref="RaiseEvent"/> of code 50 whose content is the int[] [phase, seq, stamp high, stamp low]
/// (the sender's <see cref="System.Diagnostics.Stopwatch"/> timestamp), sent to the others.
/// </summary>
public static class CapacityFrames
{
    public const byte EventCode = 50;
    private const int PongKey = 2;
    private const int EventReceivedKey = 19;
    private const byte IntArrayKind = 4;

    public enum Kind { Other, Pong, Stamped }

    public static void WriteStampedEvent(IBufferWriter<byte> output, int phase, long seq, long stamp)
    {
        var writer = new MessagePackWriter(output);
        writer.WriteArrayHeader(2);
        writer.Write((int)Operation.RaiseEvent);
        writer.WriteArrayHeader(3);
        writer.Write(EventCode);
        writer.WriteArrayHeader(2);
        writer.Write(IntArrayKind);
        writer.WriteArrayHeader(4);
        writer.Write(phase);
        writer.Write((int)seq);
        writer.Write((int)(stamp >> 32));
        writer.Write((int)stamp);
        writer.Write((int)EventReceivers.Others);
        writer.Flush();
    }

    /// <summary>What a server frame is: a pong, a stamped event (its phase and the sender's stamp), or anything else.</summary>
    public static Kind Read(ReadOnlyMemory<byte> frame, out int phase, out long stamp)
    {
        (phase, stamp) = (0, 0);
        try
        {
            var reader = new MessagePackReader(frame);
            if (reader.ReadArrayHeader() != 2) return Kind.Other;
            var key = reader.ReadInt32();
            var fields = reader.ReadArrayHeader();
            if (key == PongKey) return Kind.Pong;
            if (key != EventReceivedKey || fields != 3 || reader.ReadByte() != EventCode) return Kind.Other;
            if (reader.ReadArrayHeader() != 2 || reader.ReadByte() != IntArrayKind || reader.ReadArrayHeader() != 4) return Kind.Other;
            phase = reader.ReadInt32();
            reader.Skip();
            stamp = ((long)reader.ReadInt32() << 32) | (uint)reader.ReadInt32();
            return Kind.Stamped;
        }
        // Anything not shaped as above (another frame of the match) is just not one of ours.
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException)
        {
            return Kind.Other;
        }
    }
}
