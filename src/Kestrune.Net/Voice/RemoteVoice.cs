using Kestrune.Platform;

namespace Kestrune.Net.Voice;

/// <summary>
/// One remote player's voice on this device: frames into its jitter buffer, out one per 20 ms through its decoder to
/// its speaker. It is "speaking" while a decoded frame louder than a whisper was heard in the last 300 ms.
/// </summary>
public sealed class RemoteVoice(IVoiceSpeaker speaker, JitterSettings settings) : IDisposable
{
    public const double SpeakingHoldSeconds = 0.3;

    // About -40 dBFS: quieter frames are the room's hiss, not a voice.
    internal const double SpeakingRms = 330;

    // A host stall longer than this is not made up for: the voice simply resumes.
    private const int MaxCatchUpFrames = 10;

    private readonly JitterBuffer _jitter = new(settings);
    private readonly VoiceDecoder _decoder = new();
    private readonly short[] _pcm = new short[VoiceFormat.FrameSamples];
    private double _nextTick = double.NaN;
    private double _heardAt = double.NegativeInfinity;

    public JitterBuffer Jitter => _jitter;

    public IVoiceSpeaker Speaker => speaker;

    public bool Muted
    {
        get => !speaker.Enabled;
        set => speaker.Enabled = !value;
    }

    public JitterArrival Receive(int sequence, byte[] packet) => _jitter.Push(sequence, packet);

    /// <summary>Plays the ticks due by <paramref name="now"/> (seconds on the engine clock).</summary>
    public void Update(double now)
    {
        if (double.IsNaN(_nextTick) || now - _nextTick > MaxCatchUpFrames * VoiceFormat.FrameSeconds)
            _nextTick = now;
        while (_nextTick <= now)
        {
            Tick(_nextTick);
            _nextTick += VoiceFormat.FrameSeconds;
        }
    }

    public bool IsSpeaking(double now) => now - _heardAt < SpeakingHoldSeconds;

    private void Tick(double at)
    {
        switch (_jitter.Pop(out var packet))
        {
            case JitterPlay.Frame:
                _decoder.Decode(packet, _pcm);
                if (Rms(_pcm) >= SpeakingRms)
                    _heardAt = at;
                break;
            case JitterPlay.Conceal:
                _decoder.Conceal(_pcm);
                break;
            default:
                return;
        }
        // Decoded even when muted, so the decoder's state stays current and unmuting resumes cleanly.
        speaker.Play(_pcm);
    }

    internal static double Rms(ReadOnlySpan<short> pcm)
    {
        var sum = 0.0;
        foreach (var s in pcm)
            sum += (double)s * s;
        return Math.Sqrt(sum / Math.Max(1, pcm.Length));
    }

    public void Dispose() => speaker.Dispose();
}
