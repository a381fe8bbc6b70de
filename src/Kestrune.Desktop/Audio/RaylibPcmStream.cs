using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop.Audio;

/// <summary>
/// A voice stream on raylib's audio device: written samples wait here until raylib asks for its next buffer (checked
/// once per frame); when none are waiting the stream plays silence, so a late frame never stops the stream.
/// </summary>
internal sealed unsafe class RaylibPcmStream : IPcmStream
{
    // Raylib double-buffers: two 40 ms halves ride out a slow frame of the main loop without a gap.
    internal const int BufferFrames = 640;

    // Beyond half a second waiting, the oldest samples go: a voice that lags that far is better cut than late.
    private const int MaxPending = 8000;

    private readonly Queue<short> _pending = new();
    private readonly short[] _buffer = new short[BufferFrames];
    private readonly AudioStream _stream;
    private readonly Action<RaylibPcmStream> _closed;
    private bool _disposed;

    public RaylibPcmStream(int sampleRate, Action<RaylibPcmStream> closed)
    {
        SampleRate = sampleRate;
        _closed = closed;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
        Raylib.PlayAudioStream(_stream);
    }

    public int SampleRate { get; }

    public void Write(ReadOnlySpan<short> samples)
    {
        foreach (var s in samples)
            _pending.Enqueue(s);
        while (_pending.Count > MaxPending)
            _pending.Dequeue();
    }

    /// <summary>Refills raylib's buffer when it has played one.</summary>
    internal void Update()
    {
        if (_disposed || !Raylib.IsAudioStreamProcessed(_stream))
            return;
        for (var i = 0; i < _buffer.Length; i++)
            _buffer[i] = _pending.Count > 0 ? _pending.Dequeue() : (short)0;
        fixed (short* data = _buffer)
            Raylib.UpdateAudioStream(_stream, data, _buffer.Length);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _closed(this);
    }
}
