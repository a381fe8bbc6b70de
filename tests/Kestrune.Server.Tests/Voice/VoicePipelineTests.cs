using Kestrune.Net.Voice;
using Kestrune.Platform;
using Xunit.Abstractions;

namespace Kestrune.Server.Tests.Voice;

/// <summary>The voice from microphone to speaker without the network: the outgoing frames looped back as received.</summary>
public sealed class VoicePipelineTests(ITestOutputHelper output)
{
    // Tones across the speech band.
    private static readonly short[] Speech = TestSignals.Tones(2.0, 300, 700, 1500, 3100);

    // Up to 200 ms of codec and buffer delay is searched when lining the played signal up.
    private const int MaxLag = 3200;

    [Fact]
    public void CodecKeepsAKnownSignal()
    {
        var encoder = new VoiceEncoder();
        var decoder = new VoiceDecoder();
        var played = new List<short>();
        var pcm = new short[VoiceFormat.FrameSamples];
        var bytes = 0;
        for (var at = 0; at + VoiceFormat.FrameSamples <= Speech.Length; at += VoiceFormat.FrameSamples)
        {
            var packet = encoder.Encode(Speech.AsSpan(at, VoiceFormat.FrameSamples));
            bytes += packet.Length;
            decoder.Decode(packet, pcm);
            played.AddRange(pcm);
        }
        var match = SignalMatch.Measure(Speech, played, MaxLag, Speech.Length - MaxLag);
        output.WriteLine($"codec alone: {match}, {bytes * 8 / 2.0 / 1000:0.#} kbit/s");
        Assert.True(match.Correlation > 0.9, match.ToString());
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { 0x0B, 0x00 })]
    [InlineData(new byte[] { 0xFC })]
    public void DamagedPacketPlaysAsConcealment(byte[] packet)
    {
        var decoder = new VoiceDecoder();
        var pcm = new short[VoiceFormat.FrameSamples];
        pcm.AsSpan().Fill(7);
        decoder.Decode(packet, pcm);
        Assert.DoesNotContain((short)7, pcm);
    }

    public static TheoryData<string, int, double> Networks => new()
    {
        // name, every how many frames one is lost (0: none), least correlation
        { "clean", 0, 0.9 },
        { "reordered pairs", 0, 0.9 },
        { "one frame in ten lost and pairs reordered", 10, 0.7 },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void PlayedVoiceMatchesTheSpokenOne(string name, int loseEvery, double least)
    {
        var reorder = name.Contains("reordered", StringComparison.Ordinal);
        var held = new List<(int, byte[])>();
        using var loop = new VoiceLoop(Speech)
        {
            Deliver = frames => Relay(frames, held, loseEvery, reorder),
        };
        loop.Pipeline.Transmit = true;
        loop.Run(2.5);
        var jitter = loop.Pipeline.Find(1)!.Jitter;
        var match = SignalMatch.Measure(Speech, loop.Played(1), MaxLag, Speech.Length - MaxLag);
        // From the start of capture to the first sound: one frame captured, the buffer's delay, and the codec's lag.
        var latencyMs = loop.FirstPlayedAt[1] * 1000 + match.LagSamples / 16.0;
        output.WriteLine($"{name}: {match}, microphone to speaker {latencyMs:0} ms, jitter delay {jitter.TargetDelay} frames, dropped {jitter.Dropped} (late {loop.Arrivals.Count(a => a == JitterArrival.Late)})");
        Assert.InRange(latencyMs, 20, 150);
        Assert.True(match.Correlation > least, match.ToString());
    }

    [Fact]
    public void TransmitOffSendsNothing()
    {
        using var loop = new VoiceLoop(Speech);
        loop.Run(0.5);
        Assert.Equal(0, loop.SentCount);
        Assert.False(loop.Microphone.IsCapturing);

        loop.Pipeline.Transmit = true;
        loop.Run(0.5);
        Assert.Equal(25, loop.SentCount);

        loop.Pipeline.Transmit = false;
        loop.Run(0.5);
        Assert.Equal(25, loop.SentCount);
    }

    [Fact]
    public void MutedSenderPlaysNothingWhileAnotherStillPlays()
    {
        using var loop = new VoiceLoop(Speech) { Senders = [1, 2] };
        loop.Pipeline.SetMuted(1, true);
        loop.Pipeline.Transmit = true;
        loop.Run(1.0);
        Assert.Empty(loop.Played(1));
        Assert.True(loop.Played(2).Count > 30 * VoiceFormat.FrameSamples);

        loop.Pipeline.SetMuted(1, false);
        loop.Run(0.2);
        Assert.NotEmpty(loop.Played(1));
    }

    [Fact]
    public void SpeakingRisesWhileVoiceIsHeardAndFallsAfter300Ms()
    {
        // Half a second of voice, then silence.
        using var loop = new VoiceLoop(Speech[..8000]);
        loop.Pipeline.Transmit = true;
        var speaking = new List<(double At, bool Speaking)>();
        for (var i = 0; i < 100; i++)
        {
            loop.Run(0.01);
            speaking.Add((loop.Now, loop.Pipeline.IsSpeaking(1, loop.Now)));
        }
        // Voice is heard after the buffer's delay (3 frames), and held 300 ms after its last loud frame.
        bool At(double seconds) => speaking.First(s => s.At >= seconds - 1e-9).Speaking;
        Assert.False(At(0.03));
        Assert.True(At(0.1));
        Assert.True(At(0.5));
        Assert.True(At(0.8));
        Assert.False(At(0.95));
        Assert.False(loop.Pipeline.IsSpeaking(2, loop.Now));
        Assert.True(loop.Pipeline.IsSpeakingLocally(0.5));
        Assert.False(loop.Pipeline.IsSpeakingLocally(loop.Now));
    }

    // The relay as the test wants it: every loseEvery-th frame lost, pairs swapped by holding one back a tick.
    private static IEnumerable<(int, byte[])> Relay(List<(int Sequence, byte[] Packet)> frames, List<(int, byte[])> held,
        int loseEvery, bool reorder)
    {
        var now = new List<(int, byte[])>();
        foreach (var f in frames)
        {
            if (loseEvery > 0 && f.Sequence % loseEvery == loseEvery - 1)
                continue;
            if (reorder && f.Sequence % 2 == 0)
            {
                held.Add(f);
                continue;
            }
            now.Add(f);
            now.AddRange(held);
            held.Clear();
        }
        return now;
    }
}
