namespace Kestrune.Platform;

/// <summary>
/// The headless twin of the microphone: "captures" a given signal in real time by the clock it is given, one frame
/// per 20 ms since Start, and silence once the signal has ended (or the signal again when it loops).
/// </summary>
public sealed class HeadlessMicrophone(Func<double> clock, short[] signal, bool loop = false) : IMicrophone
{
    private double _startedAt;
    private long _framesRead;

    public bool Available => true;

    public bool IsCapturing { get; private set; }

    /// <summary>Samples of the signal handed out so far (frames read × frame size).</summary>
    public long SamplesRead => _framesRead * VoiceFormat.FrameSamples;

    public bool Start()
    {
        if (!IsCapturing)
        {
            IsCapturing = true;
            _startedAt = clock();
            _framesRead = 0;
        }
        return true;
    }

    public void Stop() => IsCapturing = false;

    public bool TryReadFrame(Span<short> frame)
    {
        if (!IsCapturing)
            return false;
        // Frames whose 20 ms have fully passed, with a small tolerance for floating-point clocks.
        var captured = (long)Math.Floor((clock() - _startedAt) / VoiceFormat.FrameSeconds + 1e-6);
        if (_framesRead >= captured)
            return false;
        var start = _framesRead * VoiceFormat.FrameSamples;
        for (var i = 0; i < VoiceFormat.FrameSamples; i++)
            frame[i] = SampleAt(start + i);
        _framesRead++;
        return true;
    }

    private short SampleAt(long index) =>
        signal.Length == 0 ? (short)0
        : index < signal.Length ? signal[index]
        : loop ? signal[index % signal.Length]
        : (short)0;
}
