using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Platform;
using Xunit.Abstractions;

namespace Kestrune.Server.Tests.Voice;

/// <summary>The headless twins: the microphone that plays a signal by the clock, and the audio that keeps streams.</summary>
public sealed class HeadlessVoiceTests(ITestOutputHelper output)
{
    [Fact]
    public void MicrophoneDeliversOneFramePerTwentyMillisecondsOfItsClock()
    {
        var now = 0.0;
        // Each sample equals its own index, so a value read from a frame tells which position of
        // the signal it came from.
        var signal = Enumerable.Range(0, 1000).Select(i => (short)i).ToArray();
        var mic = new HeadlessMicrophone(() => now, signal);
        var frame = new short[VoiceFormat.FrameSamples];
        // Before Start there is nothing to read.
        Assert.False(mic.TryReadFrame(frame));

        mic.Start();
        now = 0.019;
        Assert.False(mic.TryReadFrame(frame));
        // At 60 ms three frames of 320 samples are due: they begin at 0, 320 and 640, and the
        // third ends at 959. A fourth read must fail until the clock moves on.
        now = 0.06;
        Assert.True(mic.TryReadFrame(frame));
        Assert.Equal(0, frame[0]);
        Assert.True(mic.TryReadFrame(frame));
        Assert.Equal(320, frame[0]);
        Assert.True(mic.TryReadFrame(frame));
        Assert.Equal(959, frame[^1]);
        Assert.False(mic.TryReadFrame(frame));
        now = 0.08;
        Assert.True(mic.TryReadFrame(frame));
        // The signal ends part way through the fourth frame: silence after it.
        Assert.Equal(999, frame[999 - 960]);
        // The fourth frame starts at 960, so index 39 holds the last sample, 999, and index 40 is
        // already past the signal.
        Assert.Equal(0, frame[1000 - 960]);

        mic.Stop();
        // Much more time passes, but a stopped microphone yields no frames for it.
        now = 1.0;
        Assert.False(mic.TryReadFrame(frame));
    }

    [Fact]
    public void HeadlessAudioKeepsWhatEachStreamWouldPlay()
    {
        var audio = new HeadlessAudio();
        using var first = new AudioVoiceSpeaker(audio);
        using var second = new AudioVoiceSpeaker(audio);
        first.Play([1, 2, 3]);
        second.Enabled = false;
        second.Play([4, 5]);
        // The disabled speaker still has a stream, in second place, but its samples never reach
        // it.
        Assert.Equal([1, 2, 3], audio.Streams[0].Samples);
        Assert.Empty(audio.Streams[1].Samples);
    }

    [Fact]
    public void SpokenPhraseFromAWavFileComesThroughTheMicrophone()
    {
        // A real recorded phrase: espeak-ng speaks it, sox makes it 16 kHz mono 16-bit (CI installs both).
        var dir = Directory.CreateTempSubdirectory("kestrune-voice-");
        try
        {
            var raw = Path.Combine(dir.FullName, "raw.wav");
            var wav = Path.Combine(dir.FullName, "phrase.wav");
            Run("espeak-ng", "-w", raw, "Your turn. Roll the die.");
            Run("sox", raw, "-r", "16000", "-c", "1", "-b", "16", wav);
            var phrase = TestSignals.ReadWav(wav);
            output.WriteLine($"phrase: {phrase.Length} samples ({phrase.Length / 16000.0:0.00} s)");
            // At 16 kHz this accepts half a second to five seconds, which catches empty or runaway
            // synthesis before the comparisons below.
            Assert.InRange(phrase.Length, 8000, 5 * 16000);

            var now = 0.0;
            var mic = new HeadlessMicrophone(() => now, phrase);
            mic.Start();
            // The clock jumps to the exact end of the phrase, so only whole frames are due. A
            // phrase of 30000 samples gives 93 frames, 29760 samples, and the comparison below is
            // cut to that count.
            now = phrase.Length / (double)VoiceFormat.SampleRate;
            var heard = new List<short>();
            var frame = new short[VoiceFormat.FrameSamples];
            while (heard.Count < phrase.Length && mic.TryReadFrame(frame))
                heard.AddRange(frame);
            Assert.Equal(phrase.AsSpan(0, heard.Count).ToArray(), heard);

            // And the phrase through the whole voice path, looped back.
            using var loop = new VoiceLoop(phrase);
            loop.Pipeline.Transmit = true;
            // The extra 0.3 s lets frames still held in the jitter buffer play out.
            loop.Run(phrase.Length / 16000.0 + 0.3);
            // Lags up to 3200 samples (200 ms) are searched, and the compared length is shortened
            // by as much so the shifted signal still overlaps.
            var match = SignalMatch.Measure(phrase, loop.Played(1), 3200, phrase.Length - 3200);
            output.WriteLine($"spoken phrase through the voice path: {match}");
            Assert.True(match.Correlation > 0.8, match.ToString());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void WavInAnotherFormatIsRefused()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The inner block closes the file before ReadWav opens it.
            using (var w = new BinaryWriter(File.Create(path)))
            {
                // The u8 literal writes raw bytes; a string would get a length prefix and break
                // the header.
                w.Write("RIFF"u8);
                w.Write(36);
                w.Write("WAVEfmt "u8);
                w.Write(16);
                w.Write((short)1);
                // Two channels at 44100 Hz, 16 bits each: 4 bytes per sample frame, hence the byte
                // rate and block size around it.
                w.Write((short)2);
                w.Write(44100);
                w.Write(44100 * 4);
                w.Write((short)4);
                w.Write((short)16);
            }
            Assert.Throws<InvalidDataException>(() => TestSignals.ReadWav(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Runs a program to its end and fails the test, quoting its error output, on a non-zero exit
    /// code.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), program + " did not finish");
        Assert.True(p.ExitCode == 0, $"{program} failed: {errors}");
    }
}
