namespace Kestrune.Platform;

/// <summary>
/// The player's microphone, capturing <see cref="VoiceFormat"/> (16 kHz mono) in 20 ms frames. Capture runs on the
/// device's own thread; frames wait in a thread-safe queue until the main thread reads them.
/// </summary>
public interface IMicrophone
{
    /// <summary>False when there is no microphone to open ("no microphone"); then Start does nothing.</summary>
    bool Available { get; }

    bool IsCapturing { get; }

    /// <summary>Starts capturing; false when there is no microphone.</summary>
    bool Start();

    /// <summary>Stops capturing and drops frames not yet read.</summary>
    void Stop();

    /// <summary>Takes the oldest captured frame (<see cref="VoiceFormat.FrameSamples"/> samples) into <paramref name="frame"/>.</summary>
    bool TryReadFrame(Span<short> frame);
}
