/*
 * Turns frames into MessagePack bytes and back under one shared set of options, and reports a
 * failed decode as an error code with a short message. TryDecode checks the size, deserializes,
 * then inspects the result; whatever throws on the way goes through Classify. An operation can be
 * had from raw bytes with PeekOperation or from a decoded frame with OperationOf, and both rest on
 * client union keys being Operation values.
 */
using MessagePack;

namespace Kestrune.Protocol;

/// <summary>Encodes and decodes frames. Decoding treats the bytes as hostile: errors come back, never throw.</summary>
public static class FrameCodec
{
    private static readonly MessagePackSerializerOptions Options =
        MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>
    /// The argument's static type is the union base, so the union key is written ahead of the
    /// fields; serializing it as its concrete record would leave the key out.
    /// </summary>
    public static byte[] Encode(ClientFrame frame) => MessagePackSerializer.Serialize(frame, Options);

    public static byte[] Encode(ServerFrame frame) => MessagePackSerializer.Serialize(frame, Options);

    public static bool TryDecode<T>(ReadOnlyMemory<byte> bytes, out T frame, out ErrorCode error, out string message)
        where T : class
    {
        frame = null!;
        error = ErrorCode.None;
        message = "";
        // Checked before any parsing, so an oversized frame costs no decoding; a frame of exactly
        // 65,536 bytes still passes.
        if (bytes.Length > Limits.MaxFrameBytes)
        {
            error = ErrorCode.FrameTooLarge;
            message = $"frame longer than {Limits.MaxFrameBytes} bytes";
            return false;
        }
        try
        {
            var decoded = MessagePackSerializer.Deserialize<T>(bytes, Options, out var read);
            // The first failing test names the error. Only client frames are searched for nil
            // fields, so a JoinVoice with a nil Room gives "Room is nil", while a decoded server
            // frame may still hold nulls.
            message = decoded is null ? "empty frame"
                : read != bytes.Length ? "trailing bytes after the frame"
                : decoded is ClientFrame && RequiredFields.FirstNil(decoded) is { } nil ? $"{nil} is nil"
                : "";
            if (message.Length > 0)
            {
                error = ErrorCode.MalformedFrame;
                return false;
            }
            frame = decoded!;
            return true;
        }
        // Hostile bytes fail in more ways than the serializer wraps: a key or length past Int32 overflows, a nil
        // dictionary key throws from the dictionary. Each is just an undecodable frame.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            (error, message) = Classify(e);
            return false;
        }
    }

    /// <summary>
    /// Built from the union attributes on ClientFrame by casting each key, so those keys and the
    /// Operation values must stay equal.
    /// </summary>
    private static readonly Dictionary<Type, Operation> Operations = typeof(ClientFrame)
        .GetCustomAttributes(typeof(UnionAttribute), inherit: false).Cast<UnionAttribute>()
        .ToDictionary(u => u.SubType, u => (Operation)u.Key);

    /// <summary>
    /// A type without a union entry gives the enum's zero value, Unknown.
    /// </summary>
    public static Operation OperationOf(ClientFrame frame) => Operations.GetValueOrDefault(frame.GetType());

    /// <summary>The operation a client frame names, read from its union key without decoding the rest.</summary>
    public static Operation PeekOperation(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            var reader = new MessagePackReader(bytes);
            if (reader.ReadArrayHeader() != 2) return Operation.Unknown;
            var key = reader.ReadInt32();
            // The range test comes before the cast because Operation is a byte: 257 would
            // otherwise wrap to 1 and pass as Authenticate.
            return key is >= 0 and <= byte.MaxValue && Enum.IsDefined((Operation)key) ? (Operation)key : Operation.Unknown;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Operation.Unknown;
        }
    }

    private static (ErrorCode, string) Classify(Exception e)
    {
        // The serializer wraps what a formatter throws, so the content exceptions have to be
        // looked for along the inner chain.
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is ContentLimitException) return (ErrorCode.ContentTooLarge, inner.Message);
            if (inner is InvalidContentException) return (ErrorCode.InvalidContent, inner.Message);
        }
        return (ErrorCode.MalformedFrame, "undecodable frame");
    }
}
