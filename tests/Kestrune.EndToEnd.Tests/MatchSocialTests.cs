/*
 * Seats two clients at one table and takes them through muting, a chat phrase and a friend
 * request, in that order. Each action is done on one client and its result is awaited on the
 * other, so a pass means the event crossed the server. The friend request runs from the second
 * client to the first, and the closing checks ask the backend for both friends lists.
 */
using Kestrune.Core;
using Kestrune.Engine.UI;
using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.EndToEnd.Tests;

/// <summary>
/// The match's microphone icons, speech bubbles and friend requests between two clients through the real server; an
/// accepted request leaves each in the other's friends list.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class MatchSocialTests(LoopbackGameServer server)
{
    [Fact]
    public async Task Mic_icon_bubble_and_friend_request_cross_the_room_to_the_other_client()
    {
        using var table = new Table(server.BaseAddress, humans: 2);
        // Each client gets a voice control of its own before it is seated; the array follows the
        // order of the table's clients, so voices[0] belongs to the first.
        var voices = table.Clients.Select(c =>
        {
            var voice = new HeadlessVoiceControl();
            c.Do(() => Services.Voice = voice);
            return voice;
        }).ToArray();
        await table.SeatAsync(MyGameType.TwoPlayer, 2, 500);
        var (a, b) = (table.Clients[0], table.Clients[1]);
        // Until a client's match screen exists the count is null, which does not equal 2, so the
        // wait goes on. The steps below rely on Gui being there.
        await table.RunUntilAsync(() => table.Clients.All(c => c.Read(() => c.Gui?.joinPlayerList.Count) == 2), 60f,
            "both voice objects on both clients");
        Assert.True(voices[0].Transmitting);

        a.Do(() => a.Gui!.micScripts[0]!.OnMicButtonClick());
        await table.RunUntilAsync(() => MicIcon(b, a.Id) == VoiceArt.MicrophoneOff && MicIcon(a, a.Id) == VoiceArt.MicrophoneOff, 30f,
            "the off icon on both clients");
        Assert.False(voices[0].Transmitting);
        // The mute belongs to one player: on the first client's screen the other player's icon
        // still shows the microphone.
        Assert.Equal(VoiceArt.Microphone, MicIcon(a, b.Id));

        a.Do(() => a.Host.Engine.Find("ChatWindowController")!.GetComponent<ChatWindowController>()!.SendMessageEvent(";D"));
        await table.RunUntilAsync(() => b.Read(() =>
        {
            var seat = b.Gui!.playerObjects[b.Gui.GetPlayerPosition(a.Id)];
            return seat.ChatBubble!.ActiveSelf && seat.ChatBubbleText!.GetComponent<Label>()!.Text == ";D";
        }), 30f, "the phrase in the sender's bubble on the other client");

        // The click on the player's seat comes first, since the add-friend button is given no id
        // itself.
        b.Do(() =>
        {
            b.Gui!.ButtonClick(a.Id);
            b.Gui.AddFriendButtonClick();
        });
        var dialog = a.Read(() => a.Gui!.invitiationDialog!.GetComponent<PhotonChatListener2>()!);
        await table.RunUntilAsync(() => a.Read(() => dialog.IsOpen), 30f, "the friend request on the target's client");
        Assert.Equal(b.Game.nameMy + PhotonChatListener2.Suffix, a.Read(() => dialog.text!.Text));
        a.Do(dialog.accept);
        await table.RunUntilAsync(() => a.Read(() => dialog.addedFriendWindow!.ActiveSelf), 30f, "the accept answered");
        Assert.Contains("Added friend successfully", a.Read(() => a.Host.Log.Lines));
        Assert.Equal(b.Id, a.Read(() => dialog.friendID));

        // One accepted request must have made the friendship mutual, so each list holds exactly
        // the other's id.
        Assert.Equal([b.Id], await FriendsOfAsync(table, a));
        Assert.Equal([a.Id], await FriendsOfAsync(table, b));
    }

    /// <summary>
    /// Null means no answer yet, so an empty list also ends the wait. The table must keep running
    /// for the callback to arrive.
    /// </summary>
    private static async Task<string[]> FriendsOfAsync(Table table, GameClient client)
    {
        string[]? ids = null;
        client.Do(() => client.Backend.GetFriendsList(list => ids = list.Select(f => f.FriendAccountId).ToArray(),
            error => throw new InvalidOperationException(error.ToString())));
        await table.RunUntilAsync(() => ids is not null, 30f, "the friends list of " + client.Id);
        return ids!;
    }

    private static object? MicIcon(GameClient client, string id) => client.Read(() =>
        client.Gui!.playerObjects[client.Gui.GetPlayerPosition(id)].micImage!.Picture);
}
