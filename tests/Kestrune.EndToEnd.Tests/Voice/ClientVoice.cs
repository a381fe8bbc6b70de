using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Net.Voice;
using Kestrune.Platform;

namespace Kestrune.EndToEnd.Tests.Voice;

/// <summary>
/// One client's real voice, wired as the desktop host wires it but with the headless microphone and speakers: its
/// own relay connection to the server, the <see cref="RoomVoice"/> as the match's voice, updated after every frame.
/// Notes the real time of the first frame sent and of the first sample played of each sender, for the latency.
/// </summary>
public sealed class ClientVoice : IVoiceCallbacks
{
    private static readonly Stopwatch Real = Stopwatch.StartNew();

    private ClientVoice(Uri server, GameClient client, short[] signal)
    {
        var engine = client.Host.Engine;
        var time = engine.Time;
        Relay = new VoiceClient(server, engine.MainThread);
        Microphone = new HeadlessMicrophone(() => time.TimeAsDouble, signal, loop: true);
        Voice = new RoomVoice(Relay, client.Room, client.Backend, Microphone, () => new AudioVoiceSpeaker(engine.Audio),
            () => time.TimeAsDouble);
        Relay.AddCallbackTarget(this);
        engine.FrameEnded += () =>
        {
            Voice.Update();
            if (Voice.Pipeline.Sent > 0)
                FirstSentAt ??= Real.Elapsed;
        };
    }

    public VoiceClient Relay { get; }
    public HeadlessMicrophone Microphone { get; }
    public RoomVoice Voice { get; }

    /// <summary>Packets the relay brought, by sender actor.</summary>
    public Dictionary<int, int> Packets { get; } = [];

    public TimeSpan? FirstSentAt { get; private set; }

    /// <summary>Sets the client's voice up before it signs up; its microphone "speaks" <paramref name="signal"/>.</summary>
    public static ClientVoice Install(Uri server, GameClient client, short[] signal)
    {
        ClientVoice? voice = null;
        client.Do(() =>
        {
            voice = new ClientVoice(server, client, signal);
            Services.Microphone = voice.Microphone;
            Services.Voice = voice.Voice;
        });
        return voice!;
    }

    /// <summary>What this client's speaker for <paramref name="playerId"/> has played so far (empty before any).</summary>
    public IReadOnlyList<short> PlayedOf(string playerId) =>
        (Voice.Find(playerId)?.Speaker as AudioVoiceSpeaker)?.Stream is HeadlessPcmStream stream ? stream.Samples : [];

    public int PacketsOf(GameClient client, string playerId) =>
        client.Read(() => client.Room.CurrentRoom!.Players.First(p => p.NickName == playerId).ActorNumber) is var actor
            ? Packets.GetValueOrDefault(actor) : 0;

    public static TimeSpan Now => Real.Elapsed;

    void IVoiceCallbacks.OnVoicePacket(int sender, long sequence, byte[] opus) =>
        Packets[sender] = Packets.GetValueOrDefault(sender) + 1;
}
