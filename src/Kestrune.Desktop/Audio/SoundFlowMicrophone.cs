using System.Collections.Concurrent;
using Kestrune.Engine;
using Kestrune.Platform;
using SoundFlow.Abstracts.Devices;
using SoundFlow.Backends.MiniAudio;
using SoundFlow.Backends.MiniAudio.Devices;
using SoundFlow.Enums;
using SoundFlow.Structs;

namespace Kestrune.Desktop.Audio;

/// <summary>
/// The microphone through SoundFlow (miniaudio), capturing 16 kHz mono (miniaudio converts from the device's own
/// format). The device is one taken from the capture enumeration: miniaudio's default device fails to open on some
/// machines while an enumerated one opens. With none that opens, "no microphone" is logged once and the microphone
/// stays unavailable. Frames are cut on the audio thread and queued for the main thread.
/// </summary>
public sealed class SoundFlowMicrophone : IMicrophone, IDisposable
{
    // Half a second of frames: a main thread that stalls longer loses the oldest, as a live voice should.
    private const int MaxQueuedFrames = 25;

    private readonly MiniAudioEngine? _engine;
    private readonly AudioCaptureDevice? _device;
    private readonly ConcurrentQueue<short[]> _frames = new();
    // Touched by the audio thread only.
    private readonly short[] _partial = new short[VoiceFormat.FrameSamples];
    private int _partialCount;

    private SoundFlowMicrophone(MiniAudioEngine? engine, AudioCaptureDevice? device, string? deviceName)
    {
        _engine = engine;
        _device = device;
        DeviceName = deviceName;
        if (_device is not null)
            _device.OnAudioProcessed += OnCaptured;
    }

    /// <summary>The name of the device opened, or null when there is no microphone.</summary>
    public string? DeviceName { get; }

    public bool Available => _device is not null;

    public bool IsCapturing { get; private set; }

    /// <summary>Opens the first enumerated capture device that <paramref name="accept"/> allows (all by default) and opens.</summary>
    public static SoundFlowMicrophone Open(Func<DeviceInfo, bool>? accept = null)
    {
        MiniAudioEngine? engine = null;
        try
        {
            engine = new MiniAudioEngine();
            engine.UpdateAudioDevicesInfo();
            var format = new AudioFormat { Format = SampleFormat.F32, Channels = 1, SampleRate = VoiceFormat.SampleRate };
            // The system's choice first, but always as the enumerated device, never miniaudio's implicit default.
            foreach (var info in engine.CaptureDevices.OrderByDescending(d => d.IsDefault))
            {
                if (accept is not null && !accept(info))
                    continue;
                if (TryOpen(engine, info, format) is { } device)
                {
                    Log.Write("Microphone: " + info.Name);
                    return new SoundFlowMicrophone(engine, device, info.Name);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // No audio library or no backend on this machine: the same as no device.
            Log.Write("Microphone backend failed: " + e.Message);
        }
        engine?.Dispose();
        Log.Write("no microphone");
        return new SoundFlowMicrophone(null, null, null);
    }

    private static AudioCaptureDevice? TryOpen(MiniAudioEngine engine, DeviceInfo info, AudioFormat format)
    {
        try
        {
            var config = new MiniAudioDeviceConfig { PeriodSizeInMilliseconds = VoiceFormat.FrameMilliseconds };
            return engine.InitializeCaptureDevice(info, format, config);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Write($"Microphone {info.Name} did not open: {e.Message}");
            return null;
        }
    }

    public bool Start()
    {
        if (_device is null)
            return false;
        if (!IsCapturing)
        {
            _device.Start();
            IsCapturing = true;
        }
        return true;
    }

    public void Stop()
    {
        if (_device is null || !IsCapturing)
            return;
        _device.Stop();
        IsCapturing = false;
        _frames.Clear();
    }

    public bool TryReadFrame(Span<short> frame)
    {
        if (!_frames.TryDequeue(out var captured))
            return false;
        captured.CopyTo(frame);
        return true;
    }

    private void OnCaptured(Span<float> samples, Capability capability)
    {
        foreach (var s in samples)
        {
            _partial[_partialCount++] = (short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            if (_partialCount < _partial.Length)
                continue;
            _frames.Enqueue((short[])_partial.Clone());
            _partialCount = 0;
            while (_frames.Count > MaxQueuedFrames)
                _frames.TryDequeue(out _);
        }
    }

    public void Dispose()
    {
        Stop();
        _device?.Dispose();
        _engine?.Dispose();
    }
}
