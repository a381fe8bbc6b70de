using System.Numerics;
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Ui;

namespace Kestrune.Match;

/// <summary>
/// The phrase and emoji picker: the free phrases and the owned packs' phrases in a grid, the usable emoji in a row.
/// A pick is sent to the room and shown in the local player's own bubble. Built once per scene, so packs bought
/// during a match appear in the next one.
/// </summary>
public sealed class ChatWindowController : Component
{
    public GameObject? gridView;
    public GameObject? horizontalEmojiView;

    /// <summary>Makes one phrase button under the grid (the scene's template).</summary>
    public Func<GameObject, string, Action, GameObject>? ChatMessageButtonPrefab;

    /// <summary>Makes one emoji button under the row (the scene's template).</summary>
    public Func<GameObject, Picture?, Action, GameObject>? ChatEmojiButtonPrefab;

    public Label? ChatButton;
    public GameObject? chatWindow;
    public GameObject? myChatBubble, myChatBubbleText, myChatBubbleImage;
    public GameGUIController? gameGUI;

    public IReadOnlyList<Picture?> emojiSprites = [];
    public int emojiPerPack = EmojiArt.Expressions;
    public int packsCount = 6;

    /// <summary>Phrase buttons per row of the grid, and the grid's cell.</summary>
    public int gridColumns = 3;
    public Vector2 gridCell = new(290, 76);

    public const string OpenLabel = "CHAT", CloseLabel = "X";

    protected override void Start()
    {
        if (Engine.Find(StaticGameVariablesController.ObjectName)?.GetComponent<StaticGameVariablesController>() is { } holder)
        {
            emojiSprites = holder.emoji.ToArray<Picture?>();
            emojiPerPack = holder.emojiPerPack;
            packsCount = holder.packsCount;
        }
        var record = GameManager.Instance.myPlayerData;
        BuildPhrases(ChatPicker.Phrases(StaticStrings.chatMessages, StaticStrings.chatMessagesExtended, record.GetChats()));
        BuildEmoji(ChatPicker.Emoji(packsCount, emojiPerPack, record.GetEmoji()));
    }

    private void BuildPhrases(IReadOnlyList<string> phrases)
    {
        if (gridView is null || ChatMessageButtonPrefab is null)
            return;
        for (int k = 0; k < phrases.Count; k++)
        {
            var phrase = phrases[k];
            var button = ChatMessageButtonPrefab(gridView, phrase, () => SendMessageEvent(phrase));
            button.Scale = Vector2.One;
            button.Anchor = Vector2.Zero;
            button.Pivot = new Vector2(0.5f);
            button.LocalPosition = new Vector2((k % gridColumns + 0.5f) * gridCell.X, (k / gridColumns + 0.5f) * gridCell.Y);
        }
        int rows = (phrases.Count + gridColumns - 1) / gridColumns;
        gridView.Size = new Vector2(gridColumns * gridCell.X, rows * gridCell.Y);
    }

    private void BuildEmoji(IReadOnlyList<int> emoji)
    {
        if (horizontalEmojiView is null || ChatEmojiButtonPrefab is null)
            return;
        foreach (int index in emoji)
            ChatEmojiButtonPrefab(horizontalEmojiView, ChatBubbles.Emoji(emojiSprites, index), () => SendMessageEventEmoji(index))
                .Scale = Vector2.One;
    }

    /// <summary>The phrase buttons' texts, in picker order.</summary>
    public IEnumerable<string> PhraseButtons =>
        gridView?.Children.Select(b => b.GetComponentInChildren<Label>(includeInactive: true)?.Text ?? "") ?? [];

    /// <summary>The emoji buttons' pictures, in picker order (each button is its picture).</summary>
    public IEnumerable<Picture?> EmojiButtons =>
        horizontalEmojiView?.Children.Select(b => b.GetComponent<Image>()?.Picture) ?? [];

    public void SendMessageEvent(string text)
    {
        Log.Write("Button Clicked " + text);
        gameGUI?.RaiseChatEvent(EnumPhoton.SendChatMessage, RoomEventContent.ChatMessage(text, MyNick));
        Close();
        ChatBubbles.Show(myChatBubble, myChatBubbleText, myChatBubbleImage, text, null);
    }

    public void SendMessageEventEmoji(int index)
    {
        Log.Write("Button Clicked " + index);
        gameGUI?.RaiseChatEvent(EnumPhoton.SendChatEmojiMessage, RoomEventContent.ChatEmoji(index, MyNick));
        Close();
        ChatBubbles.Show(myChatBubble, myChatBubbleText, myChatBubbleImage, null, ChatBubbles.Emoji(emojiSprites, index));
    }

    private string MyNick => gameGUI?.myId ?? "";

    public bool IsOpen => chatWindow is { ActiveSelf: true };

    public void Open()
    {
        chatWindow?.SetActive(true);
        SetLabel(CloseLabel);
    }

    public void Close()
    {
        chatWindow?.SetActive(false);
        SetLabel(OpenLabel);
    }

    private void SetLabel(string text)
    {
        if (ChatButton is not null)
            ChatButton.Text = text;
    }
}
