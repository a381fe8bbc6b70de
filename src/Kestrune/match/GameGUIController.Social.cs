using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Ui;

namespace Kestrune.Match;

// Voice, chat bubbles and the player information window. These hooks keep their names and places in the turn
// flow; the voice service, the phrase picker and the statistics window fill them in.
public sealed partial class GameGUIController
{
    public Picture?[] emojiSprites = [];
    public List<object> joinPlayerList = [];
    public object? currentRecorder;
    public GameObject? photonVoiceNetwork;
    public Picture? micSprite, micOffSprite, speakerSprite, speakerOffSprite;

    public GameObject? PlayerInfoWindow;
    public GameObject? ChatWindow;
    public GameObject? ChatButton;
    public GameObject? invitiationDialog;
    public GameObject? addedFriendWindow;

    public const string BubbleAnimation = "MessageBubbleAnimation";

    // The emoji table lives on the persistent picture holder that the menu makes.
    private Picture?[] FindEmojiSprites() =>
        Engine.Find(StaticGameVariablesController.ObjectName)?.GetComponent<StaticGameVariablesController>()
            ?.emoji.ToArray<Picture?>() ?? [];

    // The seat's voice button learns whose voice it carries once voice is in the game.
    private static void BindVoice(Core.PlayerObject seat)
    {
    }

    /// <summary>The local player's networked voice object, which every client of the room gets a copy of.</summary>
    public const string VoicePlayerPrefab = "Player";

    private static void CreateVoicePlayer()
    {
        if (Room is { InRoom: true } room)
            room.Instantiate(VoicePlayerPrefab);
    }

    private void DestroyVoiceConnection()
    {
        if (photonVoiceNetwork is not null)
            GameObject.Destroy(photonVoiceNetwork);
    }

    /// <summary>A tap on another seat's avatar; the information window comes with the social features.</summary>
    public void ButtonClick(string id)
    {
        CurrentPlayerID = id;
        Log.Write("Player info asked for " + id + " arrived; the player information window is not built yet");
    }

    public void SetMicData(bool isMicOn, string micplayerId)
    {
        Log.Write("Set Mic Sprite: " + (isMicOn ? "True" : "False") + "  micplayerId  :" + micplayerId + " :");
        foreach (var seat in playerObjects)
            if (seat.id == micplayerId && seat.micImage is { } image && (isMicOn ? micSprite : micOffSprite) is { } picture)
                image.Picture = picture;
    }

    private void ShowChatBubble(string senderId, string? phrase, int? emoji)
    {
        int index = GetPlayerPosition(senderId);
        if (index < 0)
            return;
        var seat = playerObjects[index];
        seat.ChatBubbleText?.SetActive(phrase is not null);
        seat.ChatbubbleImage?.SetActive(emoji is not null);
        if (phrase is not null && seat.ChatBubbleText?.GetComponent<Label>() is { } label)
            label.Text = phrase;
        if (emoji is { } e && emojiSprites.Length > 0 && seat.ChatbubbleImage?.GetComponent<Image>() is { } image)
            image.Picture = emojiSprites[Math.Min(e, emojiSprites.Length - 1)];
        if (seat.ChatBubble is not { } bubble)
            return;
        bubble.SetActive(true);
        // The animation decides how long the bubble stays.
        if (bubble.GetComponent<Animator>() is { } animator && animator.HasState(BubbleAnimation))
            animator.Play(BubbleAnimation);
    }

    // The friend-request dialog comes with the friends features; until then the request is said, not lost unseen.
    private static void OpenFriendRequest(string senderId, string senderName) =>
        Log.Write("Friend request from " + senderName + " (" + senderId + ") arrived; friend requests are not built yet");
}
