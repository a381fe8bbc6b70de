namespace Kestrune.Platform;

/// <summary>
/// The voice's sample format, shared by the microphone, the codec and the speakers. 16 kHz mono is Opus's wideband:
/// it keeps speech up to 8 kHz, which is what makes voices clear and recognisable, at a third of 48 kHz's samples
/// to capture and encode. 20 ms frames are Opus's usual size for speech: short enough for a low delay, long enough
/// that the per-frame overhead on the wire stays small (50 frames a second).
/// </summary>
public static class VoiceFormat
{
    public const int SampleRate = 16000;

    public const int FrameMilliseconds = 20;

    /// <summary>Samples in one frame (mono): 320.</summary>
    public const int FrameSamples = SampleRate * FrameMilliseconds / 1000;

    public const double FrameSeconds = FrameMilliseconds / 1000.0;
}
