/*
 * Exercises real sound devices, yet passes on machines that have none: each device test branches
 * on `Available` or refuses all devices through a filter. `LogLines` registers itself as a log
 * sink so the microphone tests can check what was reported, and must be disposed to leave the log
 * again. Both test classes share one collection, which keeps them from running beside each other
 * or beside other tests.
 */
using Kestrune.Desktop.Audio;
using Kestrune.Engine;
using Kestrune.Net.Voice;
using Kestrune.Platform;
using Xunit.Abstractions;

namespace Kestrune.Server.Tests.Voice;

/// <summary>The real microphone through SoundFlow on this machine's enumerated capture devices.</summary>
[Collection(SoundFlowCollection.Name)]
public sealed class SoundFlowMicrophoneTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the sink is in place before the test opens a
    /// microphone and holds only lines logged since then.
    /// </summary>
    private readonly LogLines _log = LogLines.Start();

    [Fact]
    public void OpensAnEnumeratedDeviceAndCapturesFramesOrSaysNoMicrophone()
    {
        using var mic = SoundFlowMicrophone.Open();
        output.WriteLine(string.Join(Environment.NewLine, _log.Lines));
        // Without a usable device the test checks the refusal instead, so it passes on a build
        // machine with no microphone.
        if (!mic.Available)
        {
            AssertNoMicrophone(mic);
            return;
        }
        Assert.True(mic.Start());
        // A real device delivers in real time: wait for one frame, boundedly.
        var frame = new short[VoiceFormat.FrameSamples];
        var got = false;
        // At most 200 tries with 10 ms sleeps, about two seconds, before the test gives up.
        for (var i = 0; i < 200 && !got; i++)
        {
            got = mic.TryReadFrame(frame);
            if (!got)
                Thread.Sleep(10);
        }
        mic.Stop();
        Assert.True(got, "no frame captured from " + mic.DeviceName);
        // After Stop no frame may be read, even if the device delivered more in the meantime.
        Assert.False(mic.TryReadFrame(frame));
    }

    [Fact]
    public void WithNoDeviceSaysNoMicrophoneOnceAndStaysOff()
    {
        // The same enumeration, with every device refused: the path of a machine without any.
        using var mic = SoundFlowMicrophone.Open(_ => false);
        AssertNoMicrophone(mic);
    }

    [Fact]
    public void WithoutAMicrophoneTheTransmitSwitchStaysOff()
    {
        using var mic = SoundFlowMicrophone.Open(_ => false);
        var sent = 0;
        // The speaker factory throws, so the test also fails if the pipeline tries to create a
        // speaker; the last callback counts outgoing frames.
        using var pipeline = new VoicePipeline(mic, _ => throw new InvalidOperationException("nothing to play"), _ => sent++);
        pipeline.Transmit = true;
        pipeline.Update(1.0);
        // The switch was set to true above, but with a microphone that can't start it must read
        // false after the update.
        Assert.False(pipeline.Transmit);
        Assert.Equal(0, sent);
    }

    private void AssertNoMicrophone(SoundFlowMicrophone mic)
    {
        Assert.False(mic.Available);
        // Start is tried twice on purpose: both must fail, and the log must still hold exactly one
        // "no microphone" line at the end.
        Assert.False(mic.Start());
        Assert.False(mic.Start());
        Assert.False(mic.IsCapturing);
        Assert.False(mic.TryReadFrame(new short[VoiceFormat.FrameSamples]));
        mic.Stop();
        Assert.Single(_log.Lines, l => l == "no microphone");
    }

    public void Dispose() => _log.Dispose();
}

/// <summary>
/// With parallelization disabled, xUnit runs this collection apart from the others, so tests don't
/// compete for devices or add lines to each other's log sinks.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundFlowCollection
{
    public const string Name = "SoundFlow devices";
}

/// <summary>Collects the diagnostic log's lines while a test runs.</summary>
public sealed class LogLines : ILogSink, IDisposable
{
    /// <summary>
    /// Also serves as the lock for every read and write of the lines.
    /// </summary>
    private readonly List<string> _lines = [];

    public static LogLines Start()
    {
        var log = new LogLines();
        Log.AddSink(log);
        return log;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Returns a copy made under the lock, so a caller can enumerate it while new lines are
            // still arriving.
            lock (_lines)
                return [.. _lines];
        }
    }

    public void WriteLine(string line)
    {
        lock (_lines)
            _lines.Add(line);
    }

    /// <summary>
    /// Without this the log would keep the sink registered and go on filling it after the test.
    /// </summary>
    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>The engine's voice stream on raylib's audio: plays on a device, stays silent without one.</summary>
[Collection(SoundFlowCollection.Name)]
public sealed class RaylibPcmStreamTests
{
    [Fact]
    public void StreamTakesVoiceWithOrWithoutASoundDevice()
    {
        using var audio = RaylibAudio.Open();
        var stream = audio.OpenStream(VoiceFormat.SampleRate);
        Assert.Equal(VoiceFormat.SampleRate, stream.SampleRate);
        // With no device the caller still gets a working stream object, one that plays nothing, so
        // the writes below run the same way.
        if (!audio.Available)
            Assert.IsType<SilentPcmStream>(stream);
        // 20 ms of a 440 Hz tone, one voice frame; ten of them make 200 ms of sound.
        var frame = Kestrune.Platform.TestSignals.Tones(0.02, 440);
        for (var i = 0; i < 10; i++)
        {
            stream.Write(frame);
            audio.Update();
        }
        stream.Dispose();
        // The second call checks that disposing a stream twice does not throw.
        stream.Dispose();
    }
}
