using System.Buffers;
using MessagePack;

namespace Kestrune.Protocol;

/// <summary>
/// Room events read and written in place, without a frame object or a decoded content: the relay's hot path. The
/// content's bytes go from the <see cref="RaiseEvent"/> into the <see cref="EventReceived"/> as they came, once
/// checked to be what <see cref="FrameCodec"/> would decode. The bytes are the same as <see cref="FrameCodec"/> gives.
/// </summary>
public static class EventWire
{
    // The union key of EventReceived among the server frames.
    private const int EventReceivedKey = 19;

    [ThreadStatic] private static ArrayBufferWriter<byte>? _output;

    /// <summary>The parts of a well-formed <see cref="RaiseEvent"/>; false for anything else (decode it then).</summary>
    public static bool TryReadRaiseEvent(ReadOnlyMemory<byte> frame, out byte code, out ReadOnlyMemory<byte> content, out EventReceivers receivers)
    {
        (code, content, receivers) = (0, default, default);
        try
        {
            var reader = new MessagePackReader(frame);
            if (!WireFrame.TryReadStart(ref reader, (int)Operation.RaiseEvent, 3) || reader.NextMessagePackType != MessagePackType.Integer) return false;
            code = reader.ReadByte();
            var start = (int)reader.Consumed;
            if (!ContentFormatter.IsWellFormed(ref reader) || reader.Consumed - start > Limits.MaxContentBytes) return false;
            content = frame[start..(int)reader.Consumed];
            if (reader.NextMessagePackType != MessagePackType.Integer) return false;
            receivers = (EventReceivers)reader.ReadByte();
            return reader.End;
        }
        // Hostile bytes fail in more ways than the reader wraps (a length past Int32 overflows): each just is not an event.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>The <see cref="EventReceived"/> the receivers get, encoded once for all of them.</summary>
    public static byte[] EventReceived(byte code, ReadOnlySpan<byte> content, int sender) =>
        WriteEventReceived(code, content, sender).ToArray();

    /// <summary>
    /// The same <see cref="EventReceived"/> in a buffer of this thread's, valid until its next call here: for a
    /// caller that copies it into a buffer of its own.
    /// </summary>
    public static ReadOnlySpan<byte> WriteEventReceived(byte code, ReadOnlySpan<byte> content, int sender)
    {
        var output = _output ??= new ArrayBufferWriter<byte>(256);
        output.ResetWrittenCount();
        var writer = new MessagePackWriter(output);
        WireFrame.WriteStart(ref writer, EventReceivedKey, 3);
        writer.Write(code);
        writer.WriteRaw(content);
        writer.Write(sender);
        writer.Flush();
        return output.WrittenSpan;
    }
}
