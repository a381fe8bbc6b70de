using MessagePack;

namespace Kestrune.Protocol;

/// <summary>The start every frame shares, [union key, [fields...]], for the readers and writers that work in place.</summary>
internal static class WireFrame
{
    /// <summary>True when the frame starts as the frame of <paramref name="key"/> with <paramref name="fields"/> fields.</summary>
    public static bool TryReadStart(ref MessagePackReader reader, int key, int fields) =>
        reader.NextMessagePackType == MessagePackType.Array && reader.ReadArrayHeader() == 2
        && reader.NextMessagePackType == MessagePackType.Integer && reader.ReadInt32() == key
        && reader.NextMessagePackType == MessagePackType.Array && reader.ReadArrayHeader() == fields;

    public static void WriteStart(ref MessagePackWriter writer, int key, int fields)
    {
        writer.WriteArrayHeader(2);
        writer.Write(key);
        writer.WriteArrayHeader(fields);
    }
}
