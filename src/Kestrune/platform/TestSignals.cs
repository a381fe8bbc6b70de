namespace Kestrune.Platform;

/// <summary>Signals for the headless microphone: generated tones, and speech recorded in a WAV file.</summary>
public static class TestSignals
{
    /// <summary>
    /// A sum of tones in the speech band (with a slow swell, so it is not one steady note) at <see cref="VoiceFormat"/>.
    /// </summary>
    public static short[] Tones(double seconds, params double[] hertz)
    {
        var n = (int)(seconds * VoiceFormat.SampleRate);
        var samples = new short[n];
        var amplitude = 0.6 / Math.Max(1, hertz.Length);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / VoiceFormat.SampleRate;
            var swell = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 1.5 * t);
            var sum = 0.0;
            foreach (var f in hertz)
                sum += Math.Sin(2 * Math.PI * f * t);
            samples[i] = (short)Math.Round(short.MaxValue * amplitude * swell * sum);
        }
        return samples;
    }

    /// <summary>
    /// The samples of a 16-bit PCM WAV file in <see cref="VoiceFormat"/> (16 kHz mono); anything else is refused, as
    /// the microphone hands the codec that format only.
    /// </summary>
    public static short[] ReadWav(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        if (new string(reader.ReadChars(4)) != "RIFF")
            throw new InvalidDataException("Not a WAV file: " + path);
        reader.ReadInt32();
        if (new string(reader.ReadChars(4)) != "WAVE")
            throw new InvalidDataException("Not a WAV file: " + path);
        var format = false;
        while (reader.BaseStream.Position + 8 <= reader.BaseStream.Length)
        {
            var id = new string(reader.ReadChars(4));
            var size = reader.ReadInt32();
            if (id == "fmt ")
            {
                var tag = reader.ReadInt16();
                var channels = reader.ReadInt16();
                var rate = reader.ReadInt32();
                reader.ReadBytes(6);
                var bits = reader.ReadInt16();
                reader.ReadBytes(size - 16);
                format = tag == 1 && channels == 1 && rate == VoiceFormat.SampleRate && bits == 16;
                if (!format)
                    throw new InvalidDataException($"Voice WAV must be 16-bit PCM mono at {VoiceFormat.SampleRate} Hz: {path}");
            }
            else if (id == "data" && format)
            {
                var bytes = reader.ReadBytes(size);
                var samples = new short[bytes.Length / 2];
                Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
                return samples;
            }
            else
                reader.ReadBytes(size + (size & 1));
        }
        throw new InvalidDataException("No PCM data in " + path);
    }
}
