/*
 * Checks the microphone and speaker buttons of the match table, and the voice state behind them,
 * through a simulated table. Each test builds a MatchTable, usually calls AllReady to start the
 * turns, then clicks, holds or delivers events and compares three things: the icon shown at a
 * seat, the voice fake's state and the events raised in the room. The microphone is shared state,
 * announced to the room with SetMic, while the speaker is a local mute that sends nothing. The
 * small lookup helpers turn a player id into that seat's controls.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Match;
using Kestrune.Tests.Core;

namespace Kestrune.Tests.Match;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps tests that
/// touch the same shared state apart.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class VoiceButtonTests
{
    /// <summary>
    /// These have to be constants because attribute arguments such as InlineData(Bot) accept
    /// nothing else.
    /// </summary>
    private const string B = "C3", C = "F1", Bot = "_BOT2";

    private static GameObject Mic(MatchTable table, string id) => table.Gui.playerObjects[table.Seat(id)].micButton!.GameObject;

    private static GameObject Speaker(MatchTable table, string id) =>
        table.Gui.playerObjects[table.Seat(id)].speakerButton!.GameObject;

    /// <summary>
    /// The icon is compared by reference with Assert.Same, so VoiceArt has to hand out the same
    /// Picture instance on each read.
    /// </summary>
    private static Picture? MicIcon(MatchTable table, string id) => table.Gui.playerObjects[table.Seat(id)].micImage!.Picture;

    private static Picture? SpeakerIcon(MatchTable table, string id) =>
        table.Gui.playerObjects[table.Seat(id)].speakerImage!.Picture;

    /// <summary>
    /// Copies the contents raised so far into an array, oldest first. The result does not grow with
    /// later clicks, so read it again after each action.
    /// </summary>
    private static object?[] SetMicEvents(MatchTable table) => table.Room.RaisedContents(EnumPhoton.SetMic).ToArray();

    [Fact]
    public void The_first_tap_on_the_own_microphone_switches_it_off_for_everybody_and_the_second_on()
    {
        using var table = new MatchTable([B, C]);
        table.AllReady();
        table.Room.Spawn(GameGUIController.VoicePlayerPrefab, MatchTable.Me, 11);
        table.Host.RunFrames();
        Assert.True(table.Voice.Transmitting);
        Assert.Same(VoiceArt.Microphone, MicIcon(table, MatchTable.Me));

        table.Host.Click(Mic(table, MatchTable.Me));
        Assert.False(table.Voice.Transmitting);
        Assert.Same(VoiceArt.MicrophoneOff, MicIcon(table, MatchTable.Me));
        // Assert.Single returns the one match, so its content and its receivers can be checked
        // too. The content is the new state followed by the id of the player it belongs to.
        var off = Assert.Single(table.Room.Raised, r => r.Code == (byte)EnumPhoton.SetMic);
        Assert.Equal(new object?[] { false, MatchTable.Me }, off.Content);
        Assert.Equal(Kestrune.Platform.EventTarget.All, off.Receivers); // the sender's own icon follows the event too

        table.Host.Click(Mic(table, MatchTable.Me));
        Assert.True(table.Voice.Transmitting);
        Assert.Same(VoiceArt.Microphone, MicIcon(table, MatchTable.Me));
        // Index 0 is the event of the first tap, so the switch back on is at index 1.
        Assert.Equal(new object?[] { true, MatchTable.Me }, SetMicEvents(table)[1]);
    }

    [Fact]
    public void The_off_icon_reaches_the_other_device_through_the_event()
    {
        // Declared outside the block so that the payload outlives the sending table. That table is
        // disposed before the receiving one is built, so the two never exist together.
        object? sent;
        using (var sender = new MatchTable([B, C]))
        {
            sender.AllReady();
            sender.Host.Click(Mic(sender, MatchTable.Me));
            sent = Assert.Single(SetMicEvents(sender));
        }
        // Here the local player is B, which makes the sender one of the other seats. The captured
        // payload is delivered unchanged, so both ends must agree on its layout, and only the seat
        // named in it may change its icon.
        using var receiver = new MatchTable([MatchTable.Me, C], me: B);
        receiver.Room.Deliver(EnumPhoton.SetMic, sent, MatchTable.Me);
        Assert.Same(VoiceArt.MicrophoneOff, MicIcon(receiver, MatchTable.Me));
        Assert.Same(VoiceArt.Microphone, MicIcon(receiver, B));
        Assert.Same(VoiceArt.Microphone, MicIcon(receiver, C));
    }

    [Theory]
    [InlineData(B)]
    [InlineData(Bot)]
    public void Another_seats_microphone_button_does_nothing(string other)
    {
        using var table = new MatchTable([B, Bot]);
        table.AllReady();
        // Setting up the table already makes voice calls, so the click is judged against this
        // count and not against zero.
        int calls = table.Voice.Calls.Count;
        table.Host.Click(Mic(table, other));
        Assert.Empty(SetMicEvents(table));
        Assert.Equal(calls, table.Voice.Calls.Count);
        Assert.Same(VoiceArt.Microphone, MicIcon(table, other));
    }

    [Fact]
    public void A_speaker_tap_mutes_that_player_here_only_and_a_second_unmutes()
    {
        using var table = new MatchTable([B, C]);
        table.AllReady();
        // Counts events of every code, so a speaker tap that raised anything at all would fail the
        // test, not just one that raised SetMic.
        int raised = table.Room.Raised.Count;
        table.Host.Click(Speaker(table, B));
        Assert.True(table.Voice.IsMuted(B));
        Assert.False(table.Voice.IsMuted(C));
        Assert.Same(VoiceArt.LoudspeakerOff, SpeakerIcon(table, B));
        Assert.Same(VoiceArt.Loudspeaker, SpeakerIcon(table, C));
        Assert.Equal(raised, table.Room.Raised.Count); // nothing is sent

        table.Host.Click(Speaker(table, B));
        Assert.False(table.Voice.IsMuted(B));
        Assert.Same(VoiceArt.Loudspeaker, SpeakerIcon(table, B));
    }

    [Fact]
    public void Holding_the_switched_off_microphone_sends_while_held_without_an_event_or_icon()
    {
        using var table = new MatchTable([B, C]);
        table.AllReady();
        table.Host.Click(Mic(table, MatchTable.Me)); // off
        var input = table.Host.Engine.Input;
        input.MovePointer(Mic(table, MatchTable.Me).WorldCenter);
        input.PressPointer();
        // Goes 0.2 seconds past the threshold so that the press surely counts as a hold and not as
        // a tap.
        table.Host.Advance(VoiceTransMitScript.HoldSeconds + 0.2f);
        Assert.True(table.Voice.Transmitting);
        input.ReleasePointer();
        table.Host.RunFrames();

        Assert.False(table.Voice.Transmitting);
        // Had the release also counted as a tap, there would be a second event here and the icon
        // would have flipped back on.
        Assert.Single(SetMicEvents(table)); // only the tap's
        Assert.Same(VoiceArt.MicrophoneOff, MicIcon(table, MatchTable.Me));
    }

    [Fact]
    public void Without_a_microphone_the_own_button_shows_off_everywhere_and_cannot_switch_on()
    {
        using var table = new MatchTable([B, C], microphone: false);
        // The icon is already off before anybody is ready; the room hears of it only once AllReady
        // has run, as the single event below shows.
        Assert.Same(VoiceArt.MicrophoneOff, MicIcon(table, MatchTable.Me));
        table.AllReady();
        Assert.Equal(new object?[] { false, MatchTable.Me }, Assert.Single(SetMicEvents(table)));
        table.Host.Click(Mic(table, MatchTable.Me));
        Assert.Single(SetMicEvents(table));
        Assert.False(table.Voice.Transmitting);
        Assert.Same(VoiceArt.MicrophoneOff, MicIcon(table, MatchTable.Me));
    }

    [Fact]
    public void Voice_objects_arrive_when_turns_start_and_keep_an_earlier_mute()
    {
        using var table = new MatchTable([B, C]);
        Assert.Equal(["transmit off"], table.Voice.Calls); // nothing is sent before turns start
        Assert.Empty(table.Room.Instantiated);
        // Mutes C before C's voice object exists. The choice has to be remembered and applied when
        // the object spawns further down.
        table.Gui.SetSpeakerData(false, C);
        table.AllReady();
        Assert.Equal([GameGUIController.VoicePlayerPrefab], table.Room.Instantiated);

        table.Room.Spawn(GameGUIController.VoicePlayerPrefab, MatchTable.Me, 11);
        table.Room.Spawn(GameGUIController.VoicePlayerPrefab, C, 12);
        table.Host.RunFrames();
        // The list follows the order of spawning, which is why index 1 below is C.
        Assert.Equal([MatchTable.Me, C], table.Gui.joinPlayerList.Select(v => v.playerId));
        Assert.Equal(MatchTable.Me, table.Gui.currentRecorder!.playerId);
        Assert.True(table.Voice.Transmitting);
        Assert.False(table.Gui.joinPlayerList[1].speakerEnabled);
        Assert.True(table.Voice.IsMuted(C));
    }

    [Fact]
    public void The_speaking_mark_lights_while_the_seat_is_heard()
    {
        using var table = new MatchTable([B, C]);
        table.AllReady();
        var mark = table.Frame(B).GameObject.FindChild("Speaking")!;
        Assert.False(mark.ActiveSelf);
        table.Voice.Speaking.Add(B);
        table.Host.RunFrames();
        Assert.True(mark.ActiveSelf);
        Assert.False(table.Frame(C).GameObject.FindChild("Speaking")!.ActiveSelf);
        // The id stays in the Speaking set, so the mark can go out only because of the mute.
        table.Gui.SetSpeakerData(false, B); // a muted player is not heard here
        table.Host.RunFrames();
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void An_empty_place_has_no_voice_buttons()
    {
        using var table = new MatchTable([B]);
        var shown = Enumerable.Range(0, GameGUIController.Positions).Where(p => table.Gui.Players[p].ActiveSelf).ToArray();
        for (int p = 0; p < GameGUIController.Positions; p++)
        {
            Assert.Equal(shown.Contains(p), table.Gui.micButtons[p]!.GameObject.ActiveSelf);
            Assert.Equal(shown.Contains(p), table.Gui.speakerButton[p]!.GameObject.ActiveSelf);
        }
        // Two places are taken, the local player's and B's. Without this count the loop would also
        // pass if every place and button were hidden.
        Assert.Equal(2, shown.Length);
    }
}
