using System.Globalization;

namespace Kestrune.Match;

/// <summary>A chat phrase or emoji from the seat <paramref name="SenderId"/>.</summary>
public readonly record struct ChatContent(string Message, string SenderId);

/// <summary>A friend request from <paramref name="SenderId"/> (shown as <paramref name="SenderName"/>) to <paramref name="TargetId"/>.</summary>
public readonly record struct FriendRequestContent(string SenderId, string SenderName, string TargetId);

/// <summary>
/// Contents of the match's room events: writers and checked readers. A reader answers false with a reason for
/// anything a well-behaved client never sends, so one faulty sender cannot crash or confuse the table.
/// </summary>
public static class RoomEventContent
{
    private const char Separator = ';';

    public static object NextPlayerTurn(int seatIndex) => seatIndex;

    public static object ChatMessage(string phrase, string senderId) => phrase + Separator + senderId;

    public static object ChatEmoji(int index, string senderId) => Text(index) + Separator + senderId;

    public static object AddFriend(string senderId, string senderName, string targetId) =>
        senderId + Separator + senderName + Separator + targetId;

    public static object FinishedGame(string id) => id;

    public static object ReadyToPlay() => 0;

    public static object SetMic(bool on, string playerId) => new object?[] { on, playerId };

    public static bool TryReadNextPlayerTurn(object? content, out int seat, out string error)
    {
        seat = content is int i ? i : -1;
        error = content is int ? "" : "seat index is not an integer";
        return content is int;
    }

    /// <summary>"phrase;id": the id is after the last ';', so phrases that hold one (";D") arrive whole.</summary>
    public static bool TryReadChatMessage(object? content, out ChatContent chat, out string error)
    {
        chat = default;
        if (!TrySplitLast(content, out var phrase, out var id, out error))
            return false;
        chat = new ChatContent(phrase, id);
        return true;
    }

    /// <summary>"index;id" with a non-negative decimal index.</summary>
    public static bool TryReadChatEmoji(object? content, out int index, out string senderId, out string error)
    {
        index = -1;
        if (!TrySplitLast(content, out var text, out senderId, out error))
            return false;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out index))
        {
            index = -1;
            error = "emoji index is not a non-negative integer";
            return false;
        }
        return true;
    }

    /// <summary>
    /// "sender;name;target". Ids hold no ';' but a display name might, so the sender is the first field, the target
    /// the last and the name whatever lies between.
    /// </summary>
    public static bool TryReadAddFriend(object? content, out FriendRequestContent request, out string error)
    {
        request = default;
        if (content is not string text)
        {
            error = "content is not text";
            return false;
        }
        int first = text.IndexOf(Separator);
        int last = text.LastIndexOf(Separator);
        if (first < 0 || first == last)
        {
            error = "expected sender;name;target";
            return false;
        }
        request = new FriendRequestContent(text[..first], text[(first + 1)..last], text[(last + 1)..]);
        error = "";
        return true;
    }

    public static bool TryReadFinishedGame(object? content, out string id, out string error)
    {
        id = content as string ?? "";
        error = content is string ? "" : "content is not text";
        return content is string;
    }

    public static bool TryReadSetMic(object? content, out bool on, out string playerId, out string error)
    {
        on = false;
        playerId = "";
        if (content is not object?[] { Length: 2 } pair || pair[0] is not bool flag || pair[1] is not string id)
        {
            error = "expected [boolean, text]";
            return false;
        }
        (on, playerId, error) = (flag, id, "");
        return true;
    }

    private static bool TrySplitLast(object? content, out string head, out string id, out string error)
    {
        head = id = "";
        if (content is not string text)
        {
            error = "content is not text";
            return false;
        }
        int cut = text.LastIndexOf(Separator);
        if (cut < 0)
        {
            error = "no ';' separator";
            return false;
        }
        (head, id, error) = (text[..cut], text[(cut + 1)..], "");
        return true;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
