using Concentus;
using Concentus.Enums;
using Kestrune.Platform;

namespace Kestrune.Net.Voice;

/// <summary>
/// Opus encoding of the local voice: 16 kHz wideband, mono, 20 ms frames, VOIP mode (tuned for speech: it favours
/// intelligibility and uses the speech-specific SILK layer). 20 kbit/s is where wideband speech is clear and sounds
/// natural; beyond ~24 kbit/s speech gains little, and four voices at 20 kbit/s stay small beside the game's events.
/// Complexity 5 halves the managed encoder's work for a quality difference speech barely shows.
/// </summary>
public sealed class VoiceEncoder
{
    public const int BitRate = 20_000;

    // Opus's own bound for one packet; a 20 ms frame at 20 kbit/s is ~50 bytes.
    private const int MaxPacketBytes = 1275;

    private readonly IOpusEncoder _encoder;
    private readonly byte[] _packet = new byte[MaxPacketBytes];

    public VoiceEncoder()
    {
        _encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        _encoder.Bitrate = BitRate;
        _encoder.Complexity = 5;
        _encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
    }

    /// <summary>One 20 ms frame (<see cref="VoiceFormat.FrameSamples"/> samples) to one Opus packet.</summary>
    public byte[] Encode(ReadOnlySpan<short> frame)
    {
        var length = _encoder.Encode(frame[..VoiceFormat.FrameSamples], VoiceFormat.FrameSamples, _packet, _packet.Length);
        return _packet.AsSpan(0, length).ToArray();
    }
}

/// <summary>Opus decoding of one remote voice, with Opus's packet-loss concealment for frames that never came.</summary>
public sealed class VoiceDecoder
{
    private readonly IOpusDecoder _decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);

    /// <summary>Decodes one packet into <paramref name="pcm"/> (one frame); a broken packet is concealed instead.</summary>
    public void Decode(ReadOnlySpan<byte> packet, Span<short> pcm)
    {
        try
        {
            Fill(packet, pcm);
        }
        catch (Exception e) when (e is OpusException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            // A damaged frame from a peer must not stop the voice: it counts as lost.
            Conceal(pcm);
        }
    }

    /// <summary>The decoder's guess at a missing frame, continuing the voice smoothly (fading out over a run of losses).</summary>
    public void Conceal(Span<short> pcm) => Fill(ReadOnlySpan<byte>.Empty, pcm);

    private void Fill(ReadOnlySpan<byte> packet, Span<short> pcm)
    {
        var frame = pcm[..VoiceFormat.FrameSamples];
        var decoded = _decoder.Decode(packet, frame, VoiceFormat.FrameSamples);
        if (decoded < VoiceFormat.FrameSamples)
            frame[decoded..].Clear();
    }
}
