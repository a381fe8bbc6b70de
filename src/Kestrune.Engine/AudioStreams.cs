namespace Kestrune.Engine;

/// <summary>
/// A stream of 16-bit mono PCM the host plays as it arrives (voice). Writes come from the main thread; a stream that
/// cannot play (no sound device) takes them and stays silent.
/// </summary>
public interface IPcmStream : IDisposable
{
    int SampleRate { get; }

    /// <summary>Queues <paramref name="samples"/> after what was written before.</summary>
    void Write(ReadOnlySpan<short> samples);
}

/// <summary>The stream of a host without sound: takes everything, plays nothing.</summary>
public sealed class SilentPcmStream(int sampleRate) : IPcmStream
{
    public int SampleRate { get; } = sampleRate;

    public void Write(ReadOnlySpan<short> samples)
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>The headless twin of a played stream: keeps every sample it would have played, for tests.</summary>
public sealed class HeadlessPcmStream(int sampleRate) : IPcmStream
{
    private readonly List<short> _samples = [];

    public int SampleRate { get; } = sampleRate;

    /// <summary>Everything written, oldest first.</summary>
    public IReadOnlyList<short> Samples => _samples;

    public bool Disposed { get; private set; }

    public void Write(ReadOnlySpan<short> samples)
    {
        foreach (var s in samples)
            _samples.Add(s);
    }

    public void Dispose() => Disposed = true;
}
