using MessagePack;

namespace Kestrune.Protocol;

/// <summary>Encodes and decodes frames. Decoding treats the bytes as hostile: errors come back, never throw.</summary>
public static class FrameCodec
{
    private static readonly MessagePackSerializerOptions Options =
        MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    public static byte[] Encode(ClientFrame frame) => MessagePackSerializer.Serialize(frame, Options);

    public static byte[] Encode(ServerFrame frame) => MessagePackSerializer.Serialize(frame, Options);

    public static bool TryDecode<T>(ReadOnlyMemory<byte> bytes, out T frame, out ErrorCode error, out string message)
        where T : class
    {
        frame = null!;
        error = ErrorCode.None;
        message = "";
        if (bytes.Length > Limits.MaxFrameBytes)
        {
            error = ErrorCode.FrameTooLarge;
            message = $"frame longer than {Limits.MaxFrameBytes} bytes";
            return false;
        }
        try
        {
            var decoded = MessagePackSerializer.Deserialize<T>(bytes, Options, out var read);
            if (decoded is null || read != bytes.Length)
            {
                error = ErrorCode.MalformedFrame;
                message = decoded is null ? "empty frame" : "trailing bytes after the frame";
                return false;
            }
            frame = decoded;
            return true;
        }
        catch (MessagePackSerializationException e)
        {
            (error, message) = Classify(e);
            return false;
        }
    }

    private static (ErrorCode, string) Classify(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is ContentLimitException) return (ErrorCode.ContentTooLarge, inner.Message);
            if (inner is InvalidContentException) return (ErrorCode.InvalidContent, inner.Message);
        }
        return (ErrorCode.MalformedFrame, "undecodable frame");
    }
}
