using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>Plays one remote player's voice. A disabled speaker (muted on this device) plays nothing.</summary>
public interface IVoiceSpeaker : IDisposable
{
    bool Enabled { get; set; }

    /// <summary>Plays one decoded frame after the ones before it.</summary>
    void Play(ReadOnlySpan<short> pcm);
}

/// <summary>
/// A voice speaker on the engine's audio: one PCM stream per remote player. On the headless audio the stream keeps
/// what it would have played, so this is also the speaker tests listen to.
/// </summary>
public sealed class AudioVoiceSpeaker(IAudioBackend audio) : IVoiceSpeaker
{
    private readonly IPcmStream _stream = audio.OpenStream(VoiceFormat.SampleRate);

    public bool Enabled { get; set; } = true;

    /// <summary>The stream this speaker writes to (a <see cref="HeadlessPcmStream"/> on the headless audio).</summary>
    public IPcmStream Stream => _stream;

    public void Play(ReadOnlySpan<short> pcm)
    {
        if (Enabled)
            _stream.Write(pcm);
    }

    public void Dispose() => _stream.Dispose();
}
