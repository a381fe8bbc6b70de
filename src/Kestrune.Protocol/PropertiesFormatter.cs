/*
 * Writes and reads a property map as a MessagePack map, handing each value to ContentFormatter.
 * The limits are enforced only on reading, where a breach throws InvalidContentException, which
 * FrameCodec turns into an InvalidContent error.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Kestrune.Protocol;

/// <summary>Room properties: a map of short keys to content values, bounded in count and key length.</summary>
public sealed class PropertiesFormatter : IMessagePackFormatter<Dictionary<string, object?>?>
{
    public void Serialize(ref MessagePackWriter writer, Dictionary<string, object?>? value, MessagePackSerializerOptions options)
    {
        if (value is null) { writer.WriteNil(); return; }
        writer.WriteMapHeader(value.Count);
        foreach (var (key, v) in value)
        {
            writer.Write(key);
            ContentFormatter.Instance.Serialize(ref writer, v, options);
        }
    }

    public Dictionary<string, object?>? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil()) return null;
        var count = reader.ReadMapHeader();
        // Tested before the dictionary is allocated, so a huge declared count cannot size it; 16
        // entries pass and 17 throw.
        if (count > Limits.MaxProperties) throw new InvalidContentException($"more than {Limits.MaxProperties} properties");
        var result = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString();
            // Length counts UTF-16 units, not encoded bytes; a nil key is refused together with an
            // empty one.
            if (string.IsNullOrEmpty(key) || key.Length > Limits.MaxPropertyKeyLength)
                throw new InvalidContentException("bad property key");
            // Assigning through the indexer lets a repeated key overwrite the earlier value
            // instead of throwing, so the result may hold fewer entries than the header declared.
            result[key] = ContentFormatter.Instance.Deserialize(ref reader, options);
        }
        return result;
    }
}
