namespace Kestrune.Engine;

/// <summary>The host's sound output. Implementations never throw for a missing device: they stay silent.</summary>
public interface IAudioBackend
{
    /// <summary>Global volume 0..1 applied to every sound.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts <paramref name="sound"/> at <paramref name="volume"/> (0..1); returns a voice id for Stop.</summary>
    int Play(Sound sound, float volume, bool loop = false);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void StopAll();

    /// <summary>Opens a stream of mono PCM at <paramref name="sampleRate"/> (voice). Hosts without streaming stay silent.</summary>
    IPcmStream OpenStream(int sampleRate) => new SilentPcmStream(sampleRate);
}

/// <summary>The silent twin: remembers what was played so tests can check it.</summary>
public sealed class HeadlessAudio : IAudioBackend
{
    private readonly List<PlayedSound> _played = [];
    private readonly HashSet<int> _playing = [];
    private readonly List<HeadlessPcmStream> _streams = [];
    private int _nextVoice;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Every Play call, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    public int Play(Sound sound, float volume, bool loop = false)
    {
        var voice = ++_nextVoice;
        _played.Add(new PlayedSound(sound, volume, loop, MasterVolume));
        // Only loops are "playing" here: a one-shot has no clock to end it by.
        if (loop)
            _playing.Add(voice);
        return voice;
    }

    public void Stop(int voice) => _playing.Remove(voice);

    public bool IsPlaying(int voice) => _playing.Contains(voice);

    public void StopAll() => _playing.Clear();

    public void Clear() => _played.Clear();

    /// <summary>Every stream opened, oldest first; each keeps what it would have played.</summary>
    public IReadOnlyList<HeadlessPcmStream> Streams => _streams;

    public IPcmStream OpenStream(int sampleRate)
    {
        var stream = new HeadlessPcmStream(sampleRate);
        _streams.Add(stream);
        return stream;
    }
}

/// <summary>One recorded Play call of the headless audio.</summary>
public sealed record PlayedSound(Sound Sound, float Volume, bool Loop, float MasterVolume);

/// <summary>Plays sounds from an object: a clip with volume and loop, and one-shots.</summary>
public sealed class AudioSource : Component
{
    private int _voice;

    public Sound? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>A muted source plays nothing.</summary>
    public bool Mute { get; set; }

    /// <summary>Start <see cref="Clip"/> when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => _voice != 0 && Engine.Audio.IsPlaying(_voice);

    /// <summary>Plays <see cref="Clip"/> from the beginning, stopping what this source played before.</summary>
    public void Play()
    {
        Stop();
        if (Clip is { } clip && !Mute)
            _voice = Engine.Audio.Play(clip, Math.Clamp(Volume, 0f, 1f), Loop);
    }

    /// <summary>Plays <paramref name="sound"/> once over whatever else plays.</summary>
    public void PlayOneShot(Sound? sound, float volumeScale = 1f)
    {
        if (sound is not null && !Mute)
            Engine.Audio.Play(sound, Math.Clamp(Volume * volumeScale, 0f, 1f));
    }

    public void Stop()
    {
        if (_voice != 0)
            Engine.Audio.Stop(_voice);
        _voice = 0;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
            Play();
    }

    protected override void OnDisable() => Stop();
}
