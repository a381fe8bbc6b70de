/*
 * Checks how the contents of room events are read and built. Contents arrive as untyped objects,
 * so each TryRead method first has to accept the type and shape, then hands out the fields, or
 * answers false with an error text. Text contents separate their fields with ';', while a turn is
 * a plain integer and a microphone state is an array.
 */
using Kestrune.Match;

namespace Kestrune.Tests.Match;

public class RoomEventContentTests
{
    [Theory]
    [InlineData("Hello;A1B2", "Hello", "A1B2")]
    [InlineData(";D;A1B2", ";D", "A1B2")] // a phrase with ';' arrives whole
    [InlineData(";A1B2", "", "A1B2")]
    public void Chat_message_id_is_after_the_last_separator(string content, string phrase, string id)
    {
        // The id is cut off at the last ';', so a phrase may hold separators but an id may not:
        // ";D;A1B2" splits into ";D" and "A1B2".
        Assert.True(RoomEventContent.TryReadChatMessage(content, out var chat, out _));
        Assert.Equal(new ChatContent(phrase, id), chat);
        // Building from the parts must give back the same text, or two clients would disagree
        // about the message.
        Assert.Equal(content, RoomEventContent.ChatMessage(phrase, id));
    }

    /// <summary>
    /// The last entry holds a well-formed string inside an array, so it is refused for its type and
    /// not for its text.
    /// </summary>
    public static TheoryData<object?> Malformed => new() { null, 5, "no separator", new object?[] { "a;b" } };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_text_contents_are_refused(object? content)
    {
        Assert.False(RoomEventContent.TryReadChatMessage(content, out _, out var error));
        Assert.NotEmpty(error);
        Assert.False(RoomEventContent.TryReadAddFriend(content, out _, out _));
        Assert.False(RoomEventContent.TryReadChatEmoji(content, out _, out _, out _));
    }

    [Theory]
    [InlineData("3;A1", true, 3)]
    [InlineData("0;A1", true, 0)]
    [InlineData("-1;A1", false, -1)]
    [InlineData("x;A1", false, -1)]
    [InlineData(" 2;A1", false, -1)]
    [InlineData("99999999999;A1", false, -1)]
    public void Emoji_index_must_be_a_non_negative_decimal(string content, bool ok, int index)
    {
        // A refused index reads as -1. Parsing is strict: the leading space in " 2" is refused,
        // and 99999999999 is beyond an int and must fail without throwing.
        Assert.Equal(ok, RoomEventContent.TryReadChatEmoji(content, out var read, out var id, out _));
        Assert.Equal(index, read);
        if (ok) Assert.Equal("A1", id);
    }

    [Theory]
    [InlineData("A1;Guest123456;B2", "A1", "Guest123456", "B2")]
    [InlineData("A1;Semi;colon;B2", "A1", "Semi;colon", "B2")]
    public void Friend_request_has_sender_name_and_target(string content, string sender, string name, string target)
    {
        // The sender ends at the first ';' and the target starts after the last, so the name
        // between them may contain separators.
        Assert.True(RoomEventContent.TryReadAddFriend(content, out var request, out _));
        Assert.Equal(new FriendRequestContent(sender, name, target), request);
    }

    [Fact]
    public void Friend_request_needs_three_fields()
    {
        // With a single ';' the first and last separators are the same, which leaves no room for a
        // name.
        Assert.False(RoomEventContent.TryReadAddFriend("A1;B2", out _, out _));
    }

    public static TheoryData<object?, bool> TurnContents => new()
    {
        { 2, true }, { "2", false }, { null, false }, { new[] { 2 }, false },
    };

    [Theory]
    [MemberData(nameof(TurnContents))]
    public void Turn_announcement_carries_an_integer(object? content, bool ok)
    {
        // The type must match exactly: the text "2" and an array holding 2 are refused, not
        // converted.
        Assert.Equal(ok, RoomEventContent.TryReadNextPlayerTurn(content, out var seat, out _));
        if (ok) Assert.Equal(2, seat);
    }

    /// <summary>
    /// The first entry comes from the builder itself, so writing and reading are checked against
    /// each other; the others have a wrong element type, a missing id or text in place of the
    /// array.
    /// </summary>
    public static TheoryData<object?, bool> MicContents => new()
    {
        { RoomEventContent.SetMic(true, "A1"), true },
        { new object?[] { "true", "A1" }, false },
        { new object?[] { true }, false },
        { new object?[] { true, 5 }, false },
        { "true;A1", false },
    };

    [Theory]
    [MemberData(nameof(MicContents))]
    public void Mic_state_is_a_boolean_and_an_id(object? content, bool ok)
    {
        Assert.Equal(ok, RoomEventContent.TryReadSetMic(content, out var on, out var id, out _));
        if (ok) Assert.Equal((true, "A1"), (on, id));
    }
}
