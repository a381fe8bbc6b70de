using System.Buffers;
using MessagePack;

namespace Kestrune.Protocol;

/// <summary>
/// The voice packets read and written in place, without a frame object or a byte array per packet: the relay's hot
/// path. The bytes are the same as <see cref="FrameCodec"/> gives for <see cref="SendVoice"/> and <see cref="VoiceFrame"/>.
/// </summary>
public static class VoiceWire
{
    /// <summary>The Opus bytes of a well-formed <see cref="SendVoice"/>; false for anything else (decode it then).</summary>
    public static bool TryReadSendVoice(ReadOnlyMemory<byte> frame, out ReadOnlyMemory<byte> opus)
    {
        opus = default;
        try
        {
            var reader = new MessagePackReader(frame);
            if (!WireFrame.TryReadStart(ref reader, (int)Operation.SendVoice, 1) || reader.NextMessagePackType != MessagePackType.Binary) return false;
            var bytes = reader.ReadBytes();
            if (bytes is not { IsSingleSegment: true } single || single.Length > Limits.MaxVoiceBytes || !reader.End) return false;
            var start = (int)reader.Consumed - (int)single.Length;
            opus = frame.Slice(start, (int)single.Length);
            return true;
        }
        // Hostile bytes fail in more ways than the reader wraps (a key past Int32 overflows): each just is not a packet.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>Writes the <see cref="VoiceFrame"/> a receiver gets.</summary>
    public static void WriteVoiceFrame(IBufferWriter<byte> output, int sender, long sequence, ReadOnlySpan<byte> opus)
    {
        var writer = new MessagePackWriter(output);
        WireFrame.WriteStart(ref writer, (int)Operation.SendVoice, 3);
        writer.Write(sender);
        writer.Write(sequence);
        writer.Write(opus);
        writer.Flush();
    }

    /// <summary>Writes a <see cref="SendVoice"/>, for a client that sends without allocating.</summary>
    public static void WriteSendVoice(IBufferWriter<byte> output, ReadOnlySpan<byte> opus)
    {
        var writer = new MessagePackWriter(output);
        WireFrame.WriteStart(ref writer, (int)Operation.SendVoice, 1);
        writer.Write(opus);
        writer.Flush();
    }
}
