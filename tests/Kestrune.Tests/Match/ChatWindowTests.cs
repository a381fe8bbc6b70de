/*
 * Drives the chat picker and the chat bubbles through whole game tables, from owned packs to what
 * a seat shows. Each test builds a MatchTable, lets its setUp callback change the player record
 * before the scene loads, then clicks or calls the picker and reads the bubbles, the chat button
 * and the events held by the room twin. The test with two devices carries raised contents from a
 * sender's table into a receiver's. Phrases and emoji travel as separate events but share one
 * bubble per seat.
 */
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Tests.Core;

namespace Kestrune.Tests.Match;

/// <summary>
/// The tables replace static services and the GameManager instance, so these tests share a
/// collection, which xUnit does not run in parallel with itself.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class ChatWindowTests
{
    private const string B = "C3", C = "F1";

    /// <summary>
    /// Returned as a callback because the records must be in place before the scene builds the
    /// picker; MatchTable runs it just ahead of loading the scene.
    /// </summary>
    private static Action<GameManager> Owning(string chats, string emoji) => game =>
    {
        game.myPlayerData.data![MyPlayerData.ChatsKey] = new UserDataRecord(chats, default, true);
        game.myPlayerData.data[MyPlayerData.EmojiKey] = new UserDataRecord(emoji, default, true);
    };

    private static ChatWindowController Picker(MatchTable table) =>
        table.Host.Engine.Find("ChatWindowController")!.GetComponent<ChatWindowController>()!;

    private static string ChatLabel(MatchTable table) => table.Gui.ChatButton!.GetComponentInChildren<Label>()!.Text;

    /// <summary>
    /// Looks the seat up by player id, since the same player can sit at another index on another
    /// client's table.
    /// </summary>
    private static GameObject Bubble(MatchTable table, string id) => table.Gui.playerObjects[table.Seat(id)].ChatBubble!;

    private static string BubbleText(MatchTable table, string id) =>
        table.Gui.playerObjects[table.Seat(id)].ChatBubbleText!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_picker_holds_the_free_phrases_then_owned_packs_and_the_usable_emoji()
    {
        // Phrase pack '2' is index 2 of the extended phrases, while emoji pack '0' is the second
        // emoji pack: pack zero is free, so 2 * 12 = 24 emoji are expected.
        using var table = new MatchTable([B, C], setUp: Owning(";'2'", ";'0'"));
        var picker = Picker(table);
        Assert.Equal(StaticStrings.chatMessages.Concat(StaticStrings.chatMessagesExtended[2]), picker.PhraseButtons);
        var emoji = Kestrune.Ui.StaticGameVariablesController.Instance!.emoji;
        Assert.Equal(emoji.Take(24), picker.EmojiButtons);
    }

    [Fact]
    public void A_player_without_packs_sees_the_free_phrases_and_pack_zero()
    {
        using var table = new MatchTable([B, C], setUp: Owning("", ""));
        Assert.Equal(StaticStrings.chatMessages, Picker(table).PhraseButtons);
        Assert.Equal(12, Picker(table).EmojiButtons.Count());
    }

    [Fact]
    public void The_chat_button_opens_and_closes_the_picker_and_a_phrase_closes_it_with_CHAT()
    {
        using var table = new MatchTable([B, C], setUp: Owning("", ""));
        table.AllReady();
        Assert.Equal("CHAT", ChatLabel(table));
        table.Host.Click(table.Gui.ChatButton!);
        Assert.True(Picker(table).IsOpen);
        Assert.Equal("X", ChatLabel(table));
        table.Host.Click(table.Gui.ChatButton!);
        Assert.False(Picker(table).IsOpen);
        Assert.Equal("CHAT", ChatLabel(table));

        table.Host.Click(table.Gui.ChatButton!);
        // Single also demands that the phrase is offered exactly once; the label sits inside its
        // button, so the click below goes to the parent.
        var wellPlayed = table.Gui.ChatWindow!.GetComponentsInChildren<Label>().Single(l => l.Text == "Well played");
        table.Host.Click(wellPlayed.GameObject.Parent!);
        Assert.False(Picker(table).IsOpen);
        Assert.Equal("CHAT", ChatLabel(table));
        // The event content is the phrase, a semicolon and the sender's id, here "Well played;A7".
        Assert.Equal("Well played;" + MatchTable.Me, Assert.Single(table.Room.RaisedContents(EnumPhoton.SendChatMessage)));
        Assert.True(Bubble(table, MatchTable.Me).ActiveSelf);
        Assert.Equal("Well played", BubbleText(table, MatchTable.Me));
        Assert.Equal(ChatBubbles.Animation, Bubble(table, MatchTable.Me).GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void A_phrase_and_an_emoji_show_in_the_senders_bubble_on_the_other_device()
    {
        object? phrase, emoji;
        using (var sender = new MatchTable([B, C], setUp: Owning(";'1'", "")))
        {
            sender.AllReady();
            // The phrase itself starts with the separator, so the content has two semicolons;
            // cutting it at the first would lose the text that the receiver must show.
            Picker(sender).SendMessageEvent(";D");
            phrase = Assert.Single(sender.Room.RaisedContents(EnumPhoton.SendChatMessage));
            Picker(sender).SendMessageEventEmoji(5);
            emoji = Assert.Single(sender.Room.RaisedContents(EnumPhoton.SendChatEmojiMessage));
            var own = sender.Gui.playerObjects[sender.Seat(MatchTable.Me)];
            Assert.False(own.ChatBubbleText!.ActiveSelf);
            Assert.Same(Kestrune.Ui.StaticGameVariablesController.Instance!.emoji[5], own.ChatbubbleImage!.GetComponent<Image>()!.Picture);
        }
        // Built only after the sender's table is disposed, because both would use the same static
        // services. The seats are swapped: B is local here and the sender is an opponent.
        using var receiver = new MatchTable([MatchTable.Me, C], me: B);
        receiver.AllReady();
        receiver.Room.Deliver(EnumPhoton.SendChatMessage, phrase, MatchTable.Me);
        Assert.True(Bubble(receiver, MatchTable.Me).ActiveSelf);
        Assert.Equal(";D", BubbleText(receiver, MatchTable.Me));
        Assert.False(Bubble(receiver, C).ActiveSelf);

        // The emoji arrives while the phrase bubble is up, so the text object must be switched off
        // for the picture.
        receiver.Room.Deliver(EnumPhoton.SendChatEmojiMessage, emoji, MatchTable.Me);
        var seat = receiver.Gui.playerObjects[receiver.Seat(MatchTable.Me)];
        Assert.False(seat.ChatBubbleText!.ActiveSelf);
        Assert.Same(Kestrune.Ui.StaticGameVariablesController.Instance!.emoji[5], seat.ChatbubbleImage!.GetComponent<Image>()!.Picture);
        Assert.Equal(ChatBubbles.Animation, Bubble(receiver, MatchTable.Me).GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void An_offline_table_sends_nothing_but_still_shows_the_own_bubble()
    {
        using var table = new MatchTable([B, C], setUp: game => game.offlineMode = true);
        Picker(table).SendMessageEvent("Hi");
        Assert.DoesNotContain(table.Room.Raised, r => r.Code == (byte)EnumPhoton.SendChatMessage);
        // The bubble is found through the table's own id, and it shows although no event was
        // raised.
        Assert.Equal("Hi", BubbleText(table, table.Gui.myId));
    }
}
