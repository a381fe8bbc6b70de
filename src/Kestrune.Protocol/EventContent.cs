using System.Buffers;
using MessagePack;

namespace Kestrune.Protocol;

/// <summary>Checks an event content (or property value) before it goes on the wire, and compares values.</summary>
public static class EventContent
{
    /// <summary>None when the value is a carried type within the size bound.</summary>
    public static ErrorCode Check(object? content)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        var writer = new MessagePackWriter(buffer);
        try
        {
            ContentFormatter.Instance.Serialize(ref writer, content, MessagePackSerializerOptions.Standard);
        }
        catch (InvalidContentException)
        {
            return ErrorCode.InvalidContent;
        }
        writer.Flush();
        return buffer.WrittenCount > Limits.MaxContentBytes ? ErrorCode.ContentTooLarge : ErrorCode.None;
    }

    /// <summary>Value equality for property values, arrays compared item by item.</summary>
    public static bool AreEqual(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
        (bool[] x, bool[] y) => x.AsSpan().SequenceEqual(y),
        (string[] x, string[] y) => x.SequenceEqual(y, StringComparer.Ordinal),
        (object?[] x, object?[] y) => x.Length == y.Length && x.Zip(y).All(p => AreEqual(p.First, p.Second)),
        _ => Equals(a, b),
    };
}
