using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Match;

// Chat bubbles, the phrase picker, the player information window and friend requests.
public sealed partial class GameGUIController
{
    public Picture?[] emojiSprites = [];

    public GameObject? PlayerInfoWindow;
    public GameObject? ChatWindow;
    public GameObject? ChatButton;
    public GameObject? invitiationDialog;
    public GameObject? addedFriendWindow;

    public const string BubbleAnimation = ChatBubbles.Animation;

    // The emoji table lives on the persistent picture holder that the menu makes.
    private Picture?[] FindEmojiSprites() =>
        Engine.Find(StaticGameVariablesController.ObjectName)?.GetComponent<StaticGameVariablesController>()
            ?.emoji.ToArray<Picture?>() ?? [];

    private PlayerInfoController? PlayerInfo => PlayerInfoWindow?.GetComponent<PlayerInfoController>();

    private ChatWindowController? Picker => ChatWindow?.GetComponentInParent<ChatWindowController>();

    /// <summary>A tap on a seat's avatar: its statistics, unless the seat has finished or left.</summary>
    public void ButtonClick(string id)
    {
        int index = Math.Max(0, GetPlayerPosition(id));
        if (playerObjects.Count == 0)
            return;
        CurrentPlayerID = id;
        var seat = playerObjects[index];
        if (Frame(seat) is { Active: false })
            return;
        if (seat.id == myId)
            PlayerInfo?.ShowPlayerInfo(0);
        else
            PlayerInfo?.ShowPlayerInfo(seat.avatar, seat.name, seat.data);
    }

    /// <summary>The information window's add-friend button, for the player whose window was opened last.</summary>
    public void AddFriendButtonClick()
    {
        if (CurrentPlayerID is not { } target)
            return;
        if (target.Contains(PlayerObject.BotIdMarker, StringComparison.Ordinal))
        {
            // Answered as for a person, so a bot passes for one.
            Log.Write("Add Friend - It's bot!");
            addedFriendWindow?.SetActive(true);
            return;
        }
        Services.Backend.AddFriend(target,
            () =>
            {
                RaiseEvent(EnumPhoton.AddFriend, RoomEventContent.AddFriend(LocalNickName(), Game.nameMy ?? "", target));
                addedFriendWindow?.SetActive(true);
                Log.Write("Added friend successfully");
            },
            error =>
            {
                addedFriendWindow?.SetActive(true);
                Log.Write("Error adding friend: " + error.Code);
            });
    }

    /// <summary>Opens or closes the phrase and emoji picker.</summary>
    public void ShowHideChatWindow()
    {
        if (Picker is not { } picker)
            return;
        if (picker.IsOpen)
            picker.Close();
        else
            picker.Open();
    }

    /// <summary>A chat pick goes to the others in the room; a table without the room service keeps it local.</summary>
    internal void RaiseChatEvent(EnumPhoton code, object content)
    {
        if (!Game.offlineMode)
            RaiseEvent(code, content);
    }

    private void ShowChatBubble(string senderId, string? phrase, int? emoji)
    {
        int index = GetPlayerPosition(senderId);
        if (index < 0)
            return;
        var seat = playerObjects[index];
        ChatBubbles.Show(seat.ChatBubble, seat.ChatBubbleText, seat.ChatbubbleImage, phrase,
            emoji is { } e ? ChatBubbles.Emoji(emojiSprites, e) : null);
    }

    private void OpenFriendRequest(string senderId, string senderName)
    {
        if (invitiationDialog?.GetComponent<PhotonChatListener2>() is { } dialog)
            dialog.showInvitationDialog(senderId, senderName, "");
        else
            Log.Write("Friend request from " + senderName + " (" + senderId + ") has no dialog in this scene");
    }
}
