/*
 * Checks EventWire, which reads a raise-event frame without decoding its content, against
 * FrameCodec as the reference. Well-formed events encoded by the codec must be read, and the
 * content bytes passed on must give the same frame the codec would write. Malformed or foreign
 * frames, built by hand through Raise, must make the reader return false.
 */
using System.Buffers;
using Kestrune.Protocol;
using MessagePack;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The relay's in-place reading of an event and writing of what the receivers get, against the frame codec.</summary>
public sealed class EventWireTests
{
    /// <summary>
    /// The values sit on edges of the encoding: 127 is the last integer that fits in one
    /// MessagePack byte and 128 the first that does not. The longest array holds exactly
    /// MaxContentItems, one fewer than the refused case below.
    /// </summary>
    public static TheoryData<object?> Contents() => new()
    {
        null, 0, -1, 127, 128, int.MinValue, int.MaxValue, "", "Hello;D", "ünïcødé 🎲", true, false,
        new[] { 1, 2, 3 }, Array.Empty<int>(), Enumerable.Range(0, Limits.MaxContentItems).ToArray(),
        new[] { "a", "b;c" }, new[] { true, false }, new object?[] { true, "player-id", 7 }, Array.Empty<object?>(),
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void AnEventIsReadInPlaceAndWrittenAsTheCodecWritesIt(object? content)
    {
        // code, receivers, sender: both sides of the one-byte integer encodings
        foreach (var (code, receivers, sender) in new[] { ((byte)0, EventReceivers.Others, 1), ((byte)127, EventReceivers.All, 128), ((byte)199, EventReceivers.Others, 70_000) })
        {
            var raised = FrameCodec.Encode(new RaiseEvent(code, content, receivers));
            Assert.True(EventWire.TryReadRaiseEvent(raised, out var readCode, out var readContent, out var readReceivers));
            Assert.Equal((code, receivers), (readCode, readReceivers));
            // The content goes from one frame to the other as raw bytes. The sender is not in the
            // raised frame, so it is supplied on writing.
            Assert.Equal(FrameCodec.Encode(new EventReceived(code, content, sender)), EventWire.EventReceived(code, readContent.Span, sender));
        }
    }

    /// <summary>
    /// A delegate type of its own, because the writer is a struct passed by ref, which Action
    /// cannot express.
    /// </summary>
    private delegate void Writes(ref MessagePackWriter writer);

    /// <summary>A raise-event frame whose content (and what follows it) the case writes as it likes.</summary>
    private static byte[] Raise(Writes content, int code = 5, bool trailing = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        // The frame is two nested arrays: the operation key and a body of three, namely code,
        // content and receivers.
        w.WriteArrayHeader(2);
        w.Write((int)Operation.RaiseEvent);
        w.WriteArrayHeader(3);
        w.Write(code);
        content(ref w);
        w.Write((byte)EventReceivers.Others);
        // The nil lands after the complete frame, outside both arrays, so the headers stay correct
        // and only the leftover byte is wrong.
        if (trailing) w.WriteNil();
        // The writer must be flushed before the buffer is read, or bytes it still holds would be
        // missing.
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Opens a content as a pair of kind and value; the caller must write the value next.
    /// </summary>
    private static void Kind(ref MessagePackWriter w, byte kind) { w.WriteArrayHeader(2); w.Write(kind); }

    /// <summary>
    /// Each case breaks one thing. For the size case the text alone fills MaxContentBytes, so its
    /// headers carry the content past the limit. The cut-short case announces three items, holds
    /// one and then loses the receivers byte.
    /// </summary>
    public static TheoryData<string, byte[]> NotInPlace() => new()
    {
        { "another operation", FrameCodec.Encode(new SendVoice(new byte[3])) },
        { "a code past a byte", Raise((ref MessagePackWriter w) => w.WriteNil(), code: 300) },
        { "an unknown kind", Raise((ref MessagePackWriter w) => { Kind(ref w, 9); w.Write(1); }) },
        { "a kind without its value", Raise((ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.Write((byte)1); }) },
        { "text that is not UTF-8", Raise((ref MessagePackWriter w) => { Kind(ref w, 2); w.WriteString([0xff, 0xfe]); }) },
        { "a nil text", Raise((ref MessagePackWriter w) => { Kind(ref w, 2); w.WriteNil(); }) },
        { "a nil in a text array", Raise((ref MessagePackWriter w) => { Kind(ref w, 5); w.WriteArrayHeader(1); w.WriteNil(); }) },
        { "an array in a mixed array", Raise((ref MessagePackWriter w) => { Kind(ref w, 7); w.WriteArrayHeader(1); Kind(ref w, 4); w.WriteArrayHeader(0); }) },
        { "too many items", Raise((ref MessagePackWriter w) => { Kind(ref w, 6); w.WriteArrayHeader(Limits.MaxContentItems + 1); for (var i = 0; i <= Limits.MaxContentItems; i++) w.Write(true); }) },
        { "a content past its size", Raise((ref MessagePackWriter w) => { Kind(ref w, 2); w.Write(new string('x', Limits.MaxContentBytes)); }) },
        { "an int past Int32", Raise((ref MessagePackWriter w) => { Kind(ref w, 1); w.Write(long.MaxValue); }) },
        { "trailing bytes", Raise((ref MessagePackWriter w) => w.WriteNil(), trailing: true) },
        { "cut short", Raise((ref MessagePackWriter w) => { Kind(ref w, 4); w.WriteArrayHeader(3); w.Write(1); })[..^1] },
    };

    /// <summary>What the in-place reader does not take goes through the decoder, which answers it as it always has.</summary>
    [Theory]
    [MemberData(nameof(NotInPlace))]
    public void AnythingButAWellFormedEventIsLeftToTheDecoder(string why, byte[] frame)
    {
        Assert.False(EventWire.TryReadRaiseEvent(frame, out _, out _, out _), why);
    }
}
