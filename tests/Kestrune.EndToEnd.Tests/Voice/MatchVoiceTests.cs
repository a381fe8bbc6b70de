using Kestrune.Core;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Server.Tests.Voice;
using Xunit.Abstractions;

namespace Kestrune.EndToEnd.Tests.Voice;

/// <summary>
/// Real voice in a match of three clients through the real server: the first speaks a known signal into its headless
/// microphone; the others' speakers for it play what it said; the match's own buttons mute and switch it off. Voice
/// flows in real time, so the clients are held to it.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class MatchVoiceTests(LoopbackGameServer server, ITestOutputHelper output)
{
    // Enough of the looped one-second signal that every lag of it fits in what was played.
    private const int HeardSamples = 2 * VoiceFormat.SampleRate + VoiceFormat.SampleRate / 2;

    [Fact]
    public async Task The_first_players_voice_is_heard_by_the_others_until_muted_switched_off_or_gone()
    {
        using var table = new Table(server.BaseAddress, humans: 3, TimePolicy.HeldToRealTime);
        var signal = TestSignals.Tones(1.0, 310, 740, 1230);
        var voices = table.Clients.Select((c, i) => ClientVoice.Install(server.BaseAddress, c, i == 0 ? signal : [])).ToArray();
        await table.SeatAsync(MyGameType.FourPlayer, 4, 500);
        var (a, b, c) = (table.Clients[0], table.Clients[1], table.Clients[2]);
        var listeners = new[] { (Client: b, Voice: voices[1]), (Client: c, Voice: voices[2]) };

        var firstHeard = new TimeSpan?[2];
        await table.RunUntilAsync(() =>
        {
            for (var i = 0; i < 2; i++)
                if (Played(listeners[i].Client, listeners[i].Voice, a.Id) > 0)
                    firstHeard[i] ??= ClientVoice.Now;
            return listeners.All(l => Played(l.Client, l.Voice, a.Id) >= HeardSamples);
        }, 120f, "the first player's voice played on the others");

        for (var i = 0; i < 2; i++)
        {
            var (client, voice) = listeners[i];
            var played = client.Read(() => voice.PlayedOf(a.Id).ToArray());
            var match = SignalMatch.Measure(signal, played, maxLag: signal.Length, length: signal.Length);
            var latency = firstHeard[i]!.Value - voices[0].FirstSentAt!.Value;
            output.WriteLine(FormattableString.Invariant(
                $"client {i + 2}: {match}; first sound {latency.TotalMilliseconds:0} ms after the first frame was sent"));
            Assert.True(match.Correlation > 0.8, match.ToString());
        }

        // The second mutes the first with the speaker button on the first's seat: it plays nothing more of them.
        b.Do(() => Button(b.Gui!.speakerScripts, a.Id).OnSpeakerButtonClick());
        var mutedAt = Played(b, voices[1], a.Id);
        var thirdAt = Played(c, voices[2], a.Id);
        await WaitAsync(table, a, 1.0);
        Assert.Equal(mutedAt, Played(b, voices[1], a.Id));
        Assert.True(Played(c, voices[2], a.Id) > thirdAt + VoiceFormat.SampleRate / 2, "the third still hears the first");

        // The first switches its microphone off with its own mic button: nothing more is sent, every seat shows off.
        a.Do(() => Button(a.Gui!.micScripts, a.Id).OnMicButtonClick());
        await table.RunUntilAsync(() => table.Clients.All(x => MicIcon(x, a.Id) == VoiceArt.MicrophoneOff), 30f,
            "the off icon on every client");
        Assert.False(a.Read(() => Services.Voice.Transmitting));
        // What was on the way when it switched off drains first.
        await WaitAsync(table, a, 0.5);
        var packets = listeners.Select(l => l.Voice.PacketsOf(l.Client, a.Id)).ToArray();
        var heard = Played(c, voices[2], a.Id);
        await WaitAsync(table, a, 1.0);
        Assert.Equal(packets, listeners.Select(l => l.Voice.PacketsOf(l.Client, a.Id)).ToArray());
        Assert.Equal(heard, Played(c, voices[2], a.Id));
        Assert.Equal(mutedAt, Played(b, voices[1], a.Id));

        // Leaving the match leaves its voice channel; the others drop the leaver's voice.
        var third = c.Read(() => c.Room.LocalPlayer!.ActorNumber);
        Assert.NotNull(b.Read(() => voices[1].Voice.Pipeline.Find(third)));
        c.Do(() => c.Gui!.LeaveGame(false));
        await table.RunUntilAsync(() => c.Read(() => voices[2].Relay.Channel) is null
            && b.Read(() => b.Room.CurrentRoom!.PlayerCount) == 2, 30f, "the third out of the room and its voice channel");
        Assert.Null(b.Read(() => voices[1].Voice.Pipeline.Find(third)));
    }

    // The seat's button bound to the player (buttons are kept by screen position).
    private static VoiceTransMitScript Button(VoiceTransMitScript?[] buttons, string playerId) =>
        buttons.First(s => s?.playerId == playerId)!;

    private static int Played(GameClient client, ClientVoice voice, string playerId) =>
        client.Read(() => voice.PlayedOf(playerId).Count);

    // Game time on one client's clock; the clients are held to real time.
    private static Task WaitAsync(Table table, GameClient clock, double seconds)
    {
        var until = clock.Read(() => clock.Host.Engine.Time.TimeAsDouble) + seconds;
        return table.RunUntilAsync(() => clock.Read(() => clock.Host.Engine.Time.TimeAsDouble) >= until,
            (float)seconds + 10f, $"{seconds} s of voice");
    }

    private static object? MicIcon(GameClient client, string id) => client.Read(() =>
        client.Gui!.playerObjects[client.Gui.GetPlayerPosition(id)].micImage!.Picture);
}
