/*
 * Carries a loosely typed value over MessagePack as nil or a two-item array of kind and value, and
 * checks such bytes without decoding them. Serialize picks the kind from the runtime type, and
 * Read picks the type back from the kind. IsWellFormed walks the same layout for EventWire, which
 * forwards content bytes unchanged, so a change to the format must be made in all three. Arrays go
 * one level deep: a mixed array holds only int, string and bool, each wrapped in its own pair.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Kestrune.Protocol;

/// <summary>
/// Writes an event content (or property value) with an explicit kind, so that an int stays an int and an empty
/// int[] stays an int[] on the far side. Nil, or [kind, value]. Reading refuses anything else, and a content
/// that is longer than <see cref="Limits.MaxContentBytes"/>.
/// </summary>
public sealed class ContentFormatter : IMessagePackFormatter<object?>
{
    /// <summary>
    /// These numbers go on the wire, so renumbering one makes peers misread each other's contents.
    /// </summary>
    private enum Kind : byte { Int = 1, Text = 2, Bool = 3, IntArray = 4, TextArray = 5, BoolArray = 6, Mixed = 7 }

    public static readonly ContentFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, object? value, MessagePackSerializerOptions options)
    {
        if (value is null) { writer.WriteNil(); return; }
        // The int 5 becomes the bytes 92 01 05, and an empty int[] becomes 92 04 90, which keeps
        // its element type although it has no items. The header is written before the value is
        // checked, so after an InvalidContentException the output holds a partial content and must
        // be discarded, as EventContent.Check does.
        writer.WriteArrayHeader(2);
        switch (value)
        {
            case int i: writer.Write((byte)Kind.Int); writer.Write(i); break;
            case string s: writer.Write((byte)Kind.Text); writer.Write(s); break;
            case bool b: writer.Write((byte)Kind.Bool); writer.Write(b); break;
            case int[] a:
                writer.Write((byte)Kind.IntArray);
                writer.WriteArrayHeader(a.Length);
                foreach (var x in a) writer.Write(x);
                break;
            // Must stay ahead of the object?[] case: array covariance makes a string[] match that
            // one too, and it would then arrive as a mixed array.
            case string[] a:
                writer.Write((byte)Kind.TextArray);
                writer.WriteArrayHeader(a.Length);
                foreach (var x in a) writer.Write(x ?? throw Invalid("a text array holds null"));
                break;
            case bool[] a:
                writer.Write((byte)Kind.BoolArray);
                writer.WriteArrayHeader(a.Length);
                foreach (var x in a) writer.Write(x);
                break;
            case object?[] a:
                writer.Write((byte)Kind.Mixed);
                writer.WriteArrayHeader(a.Length);
                foreach (var x in a)
                {
                    // Checked before the recursive call, so nulls and inner arrays are refused and
                    // the recursion ends after one level. For example, [1, "a"] gives 92 07 92,
                    // then 92 01 01 and 92 02 A1 61.
                    if (x is not (int or string or bool)) throw Invalid("a mixed array holds " + (x?.GetType().Name ?? "null"));
                    Serialize(ref writer, x, options);
                }
                break;
            default:
                throw Invalid("unsupported type " + value.GetType().Name);
        }
    }

    public object? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        var start = reader.Consumed;
        var value = Read(ref reader, nested: false);
        // Measures the encoded bytes, kind and headers included, not the size of the decoded
        // value. The check comes after decoding; before that, ReadLength bounds each array.
        if (reader.Consumed - start > Limits.MaxContentBytes)
            throw new ContentLimitException();
        return value;
    }

    private static object? Read(ref MessagePackReader reader, bool nested)
    {
        // Nil stands for a whole null content only; inside a mixed array it is not accepted,
        // matching what Serialize refuses to write.
        if (!nested && reader.TryReadNil()) return null;
        if (reader.ReadArrayHeader() != 2) throw Invalid("content is not [kind, value]");
        var kind = (Kind)reader.ReadByte();
        // Without this check, nested input could recurse as deep as the sender likes.
        if (nested && kind is not (Kind.Int or Kind.Text or Kind.Bool)) throw Invalid("a mixed array holds an array");
        switch (kind)
        {
            case Kind.Int: return reader.ReadInt32();
            case Kind.Text: return ReadText(ref reader);
            case Kind.Bool: return reader.ReadBoolean();
            case Kind.IntArray:
            {
                var a = new int[ReadLength(ref reader)];
                for (var i = 0; i < a.Length; i++) a[i] = reader.ReadInt32();
                return a;
            }
            case Kind.TextArray:
            {
                var a = new string[ReadLength(ref reader)];
                for (var i = 0; i < a.Length; i++) a[i] = ReadText(ref reader);
                return a;
            }
            case Kind.BoolArray:
            {
                var a = new bool[ReadLength(ref reader)];
                for (var i = 0; i < a.Length; i++) a[i] = reader.ReadBoolean();
                return a;
            }
            case Kind.Mixed:
            {
                var a = new object?[ReadLength(ref reader)];
                for (var i = 0; i < a.Length; i++) a[i] = Read(ref reader, nested: true);
                return a;
            }
            default: throw Invalid("unknown content kind " + (byte)kind);
        }
    }

    /// <summary>
    /// Walks a content as <see cref="Deserialize"/> reads it, building nothing: true when that would give a value
    /// (its text valid UTF-8). False, or a reader exception, for anything else: the caller decodes it then.
    /// </summary>
    internal static bool IsWellFormed(ref MessagePackReader reader, bool nested = false)
    {
        if (!nested && reader.TryReadNil()) return true;
        if (reader.ReadArrayHeader() != 2) return false;
        var kind = (Kind)reader.ReadByte();
        if (kind is Kind.Int or Kind.Text or Kind.Bool) return IsScalar(ref reader, kind);
        if (nested || kind is not (Kind.IntArray or Kind.TextArray or Kind.BoolArray or Kind.Mixed)) return false;
        // The size in bytes is not checked here; TryReadRaiseEvent compares the consumed length
        // with MaxContentBytes itself.
        var n = reader.ReadArrayHeader();
        if (n > Limits.MaxContentItems) return false;
        // The kind shared by the items of a typed array, which carry no kind of their own. Mixed
        // also lands on Bool here, but the loop does not use it, since each mixed item names its
        // own kind.
        var item = kind switch { Kind.IntArray => Kind.Int, Kind.TextArray => Kind.Text, _ => Kind.Bool };
        for (var i = 0; i < n; i++)
            if (!(kind == Kind.Mixed ? IsWellFormed(ref reader, nested: true) : IsScalar(ref reader, item))) return false;
        return true;
    }

    private static bool IsScalar(ref MessagePackReader reader, Kind kind)
    {
        switch (kind)
        {
            case Kind.Int: reader.ReadInt32(); return true;
            case Kind.Bool: reader.ReadBoolean(); return true;
            default:
                // Text split over several buffer segments also gives false, although Deserialize
                // could read it; that only sends the caller to the full decode. Checking for
                // String first turns a nil text into false, where ReadText throws.
                if (reader.NextMessagePackType != MessagePackType.String || reader.ReadStringSequence() is not { IsSingleSegment: true } text) return false;
                return System.Text.Unicode.Utf8.IsValid(text.FirstSpan);
        }
    }

    private static string ReadText(ref MessagePackReader reader) => reader.ReadString() ?? throw Invalid("null text");

    private static int ReadLength(ref MessagePackReader reader)
    {
        var n = reader.ReadArrayHeader();
        // Checked before the caller allocates, so a huge claimed length cannot reserve the array.
        // A length equal to MaxContentItems still passes.
        if (n > Limits.MaxContentItems) throw new ContentLimitException();
        return n;
    }

    private static InvalidContentException Invalid(string why) => new(why);
}

/// <summary>An event content of a type the service does not carry.</summary>
public sealed class InvalidContentException(string message) : ArgumentException(message);

/// <summary>An event content longer than <see cref="Limits.MaxContentBytes"/>.</summary>
public sealed class ContentLimitException() : Exception($"content longer than {Limits.MaxContentBytes} bytes");
