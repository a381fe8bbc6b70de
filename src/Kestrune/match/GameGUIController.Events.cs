/*
 * Sends the match's events to the room and applies those that arrive from it. An arriving event is
 * chosen by its code, its content is read into typed values, and only a successful read reaches
 * the turn, placing, chat, microphone or friend-request method that acts on it. Sending goes one
 * way: a caller changes its own client itself, as when a finished turn is announced and then
 * advanced locally.
 */
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.Match;

// The room events the match controller raises and handles. Contents are checked before anything acts on them:
// a malformed event is logged and dropped, never half-applied.
public sealed partial class GameGUIController
{
    /// <summary>Sends an event to the other clients of the room (none in a game without the room service).</summary>
    private static void RaiseEvent(EnumPhoton code, object content, bool includeSelf = false)
    {
        // Outside a room this does nothing, so callers such as SendFinishTurn need no check of
        // their own.
        if (Room is not { InRoom: true } room)
            return;
        try
        {
            room.RaiseEvent((byte)code, content, includeSelf ? Platform.EventTarget.All : Platform.EventTarget.Others);
        }
        catch (ArgumentException e)
        {
            // Caught here so that the caller's remaining steps still run, such as passing the turn
            // on after an announcement.
            Log.Write("Event not sent " + (int)code + ": " + e.Message);
        }
    }

    public void OnEvent(byte code, object? content, int senderActor)
    {
        Log.Write("Received event: " + code + " Sender ID: " + senderActor);
        string error = "";
        // Each read runs before Handle is called, so its out values are set when the lambda uses
        // them. An unlisted code yields true and logs no refusal.
        bool ok = (EnumPhoton)code switch
        {
            EnumPhoton.NextPlayerTurn => Handle(RoomEventContent.TryReadNextPlayerTurn(content, out var seat, out error),
                () => OnNextPlayerTurn(seat)),
            EnumPhoton.SendChatMessage => Handle(RoomEventContent.TryReadChatMessage(content, out var chat, out error),
                () => OnChatMessage(chat)),
            EnumPhoton.SendChatEmojiMessage => Handle(
                RoomEventContent.TryReadChatEmoji(content, out var emoji, out var sender, out error),
                () => OnChatEmoji(emoji, sender)),
            EnumPhoton.AddFriend => OnAddFriend(content, out error),
            EnumPhoton.FinishedGame => Handle(RoomEventContent.TryReadFinishedGame(content, out var finisher, out error),
                () => SetFinishGame(finisher, false)),
            EnumPhoton.SetMic => Handle(RoomEventContent.TryReadSetMic(content, out var on, out var micId, out error),
                () => SetMicData(on, micId)),
            _ => true,
        };
        if (!ok)
            Log.Write("Refused event " + code + " from " + senderActor + ": " + error);
    }

    private static bool Handle(bool valid, Action apply)
    {
        if (valid)
            apply();
        return valid;
    }

    private void OnChatMessage(ChatContent chat)
    {
        Log.Write("Received message " + chat.Message + " from " + chat.SenderId);
        ShowChatBubble(chat.SenderId, chat.Message, null);
    }

    private void OnChatEmoji(int index, string senderId)
    {
        Log.Write("Received message " + index + " from " + senderId);
        ShowChatBubble(senderId, null, index);
    }

    private bool OnAddFriend(object? content, out string error)
    {
        error = "";
        // Checked before the content is read, so with invitations off even a malformed request
        // counts as handled.
        if (PlayerPrefs.GetInt(StaticStrings.FriendsRequestesKey, 0) != 0)
        {
            Log.Write("Invitations OFF");
            return true;
        }
        if (!RoomEventContent.TryReadAddFriend(content, out var request, out error))
            return false;
        // A request for another player is valid but shows nothing here.
        if (request.TargetId == LocalNickName())
            OpenFriendRequest(request.SenderId, request.SenderName);
        return true;
    }
}
