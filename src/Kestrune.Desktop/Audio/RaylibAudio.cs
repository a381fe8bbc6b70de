using System.Runtime.InteropServices;
using Kestrune.Engine;
using Raylib_cs;
using RaySound = Raylib_cs.Sound;
using Sound = Kestrune.Engine.Sound;

namespace Kestrune.Desktop.Audio;

/// <summary>
/// The engine's sound output on raylib's audio device. Each play is its own voice (an alias of the loaded sound), so
/// one effect can overlap itself; loops restart when they end. Without a sound device every call is a quiet no-op.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<RaySound> _loaded = [];
    private readonly List<RaylibPcmStream> _streams = [];
    private float _masterVolume = 1f;
    private int _nextVoice;

    private sealed record Voice(RaySound Alias, bool Loop);

    // What a Sound's BackendData holds: the loaded sound, or a note that it could not be loaded.
    private sealed record Loaded(RaySound Sound, bool Failed);

    private RaylibAudio(bool available) => Available = available;

    /// <summary>Opens the default sound device; logs once and stays silent when there is none.</summary>
    public static RaylibAudio Open()
    {
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        Log.Write(ready ? "Sound on" : "Audio device unavailable; sound is off");
        return new RaylibAudio(ready);
    }

    public bool Available { get; }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (Available)
                Raylib.SetMasterVolume(_masterVolume);
        }
    }

    public int Play(Sound sound, float volume, bool loop = false)
    {
        if (!Available || Load(sound) is not { Failed: false } loaded)
            return 0;
        var alias = Raylib.LoadSoundAlias(loaded.Sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        var id = ++_nextVoice;
        _voices[id] = new Voice(alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
            Release(v);
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void StopAll()
    {
        foreach (var v in _voices.Values)
            Release(v);
        _voices.Clear();
    }

    public IPcmStream OpenStream(int sampleRate)
    {
        if (!Available)
            return new SilentPcmStream(sampleRate);
        var stream = new RaylibPcmStream(sampleRate, s => _streams.Remove(s));
        _streams.Add(stream);
        return stream;
    }

    /// <summary>Sound is playing or a voice stream is open: both want feeding every frame.</summary>
    public bool Busy => _streams.Count > 0 || _voices.Count > 0;

    /// <summary>Once per frame: feeds the voice streams, restarts finished loops and frees finished one-shots.</summary>
    public void Update()
    {
        foreach (var stream in _streams)
            stream.Update();
        foreach (var (id, v) in _voices.ToArray())
        {
            if (Raylib.IsSoundPlaying(v.Alias))
                continue;
            if (v.Loop)
                Raylib.PlaySound(v.Alias);
            else
                Stop(id);
        }
    }

    private static void Release(Voice v)
    {
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    private Loaded Load(Sound sound)
    {
        if (sound.BackendData is Loaded known)
            return known;
        var raySound = sound.Samples is { } samples ? FromSamples(samples, sound.SampleRate, sound.Channels)
            : sound.Path is { } path && File.Exists(path) ? Raylib.LoadSound(path)
            : default;
        var loaded = new Loaded(raySound, !Raylib.IsSoundValid(raySound));
        if (loaded.Failed)
            Log.Write("Sound could not be loaded: " + sound.Name);
        else
            _loaded.Add(raySound);
        sound.BackendData = loaded;
        return loaded;
    }

    private static unsafe RaySound FromSamples(float[] samples, int sampleRate, int channels)
    {
        if (samples.Length == 0)
            return default;
        // The wave is handed to raylib, which frees it with its own allocator: copy into raylib memory.
        var bytes = samples.Length * sizeof(float);
        var data = Raylib.MemAlloc((uint)bytes);
        Marshal.Copy(samples, 0, (nint)data, samples.Length);
        var wave = new Wave
        {
            // Raylib counts frames here (one sample per channel each), whatever the field is called.
            SampleCount = (uint)(samples.Length / channels),
            SampleRate = (uint)sampleRate,
            SampleSize = 32,
            Channels = (uint)channels,
            Data = data,
        };
        try
        {
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public void Dispose()
    {
        if (!Available)
            return;
        StopAll();
        foreach (var stream in _streams.ToArray())
            stream.Dispose();
        foreach (var s in _loaded)
            Raylib.UnloadSound(s);
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
