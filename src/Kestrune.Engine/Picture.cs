using System.Buffers.Binary;

namespace Kestrune.Engine;

/// <summary>Where a picture's pixels come from.</summary>
public enum PictureSource
{
    File,
    /// <summary>Encoded bytes in memory: PNG, or JPEG (see <see cref="Picture.FileType"/>).</summary>
    PngBytes,
    Pixels,
}

/// <summary>
/// A handle for an image: a file, PNG bytes in memory (a downloaded avatar) or generated RGBA pixels. The renderer
/// loads it on first draw and keeps what it made in <see cref="RendererData"/>. Width and height are known for pixels
/// and PNGs (read from the header), 0 when unknown.
/// </summary>
public sealed class Picture
{
    private Picture(PictureSource source, string name, string? path, byte[]? bytes, int width, int height, string fileType = ".png")
    {
        FileType = fileType;
        Source = source;
        Name = name;
        Path = path;
        Bytes = bytes;
        Width = width;
        Height = height;
    }

    public PictureSource Source { get; }

    /// <summary>A name for logs and diagnostics.</summary>
    public string Name { get; }

    /// <summary>The file, for <see cref="PictureSource.File"/>.</summary>
    public string? Path { get; }

    /// <summary>
    /// The encoded format of a file or of bytes in memory, as a file extension (".png", ".jpg"); what a decoder such as
    /// raylib's LoadImageFromMemory wants to be told.
    /// </summary>
    public string FileType { get; }

    /// <summary>The encoded bytes (PNG or JPEG) or the RGBA pixels (4 bytes per pixel, rows top to bottom).</summary>
    public byte[]? Bytes { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Width / height; 1 when unknown.</summary>
    public float AspectRatio => Width > 0 && Height > 0 ? (float)Width / Height : 1f;

    /// <summary>The renderer's own object for this picture (a texture); the engine never reads it.</summary>
    public object? RendererData { get; set; }

    /// <summary>A picture file. The size is read from the file's header when it is a PNG.</summary>
    public static Picture FromFile(string path)
    {
        var (w, h) = (0, 0);
        try
        {
            if (File.Exists(path))
            {
                Span<byte> header = stackalloc byte[24];
                using var stream = File.OpenRead(path);
                if (stream.Read(header) == 24)
                    (w, h) = PngSize(header);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Picture file unreadable: " + path + ": " + e.Message);
        }
        var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        return new Picture(PictureSource.File, System.IO.Path.GetFileName(path), path, null, w, h, ext == ".jpeg" ? ".jpg" : ext);
    }

    /// <summary>PNG bytes held in memory; null when they are not a PNG.</summary>
    public static Picture? FromPng(byte[] png, string name = "png")
    {
        var (w, h) = PngSize(png);
        return w > 0 ? new Picture(PictureSource.PngBytes, name, null, png, w, h) : null;
    }

    /// <summary>
    /// Encoded picture bytes held in memory, PNG or JPEG (a downloaded avatar); null when they are neither or their
    /// size cannot be read.
    /// </summary>
    public static Picture? FromImageBytes(byte[] data, string name = "image")
    {
        if (FromPng(data, name) is { } png)
            return png;
        var (w, h) = JpegSize(data);
        return w > 0 ? new Picture(PictureSource.PngBytes, name, null, data, w, h, ".jpg") : null;
    }

    /// <summary>Generated pixels: <paramref name="rgba"/> holds width x height x 4 bytes.</summary>
    public static Picture FromPixels(int width, int height, byte[] rgba, string name = "pixels")
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} pixels need {width * height * 4} bytes, not {rgba.Length}.");
        return new Picture(PictureSource.Pixels, name, null, rgba, width, height);
    }

    /// <summary>A one-colour picture, e.g. a placeholder avatar.</summary>
    public static Picture Solid(int width, int height, Color color)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (color.R, color.G, color.B, color.A);
        return FromPixels(width, height, rgba, "solid " + color);
    }

    /// <summary>Lets a renderer that decoded a file record its size.</summary>
    public void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    private static readonly byte[] PngSignature = [137, 80, 78, 71, 13, 10, 26, 10];

    private static (int, int) PngSize(ReadOnlySpan<byte> data)
    {
        // Signature, then the IHDR chunk: length, "IHDR", width, height (big-endian).
        if (data.Length < 24 || !data[..8].SequenceEqual(PngSignature) || !data[12..16].SequenceEqual("IHDR"u8))
            return (0, 0);
        var w = BinaryPrimitives.ReadInt32BigEndian(data[16..20]);
        var h = BinaryPrimitives.ReadInt32BigEndian(data[20..24]);
        return w > 0 && h > 0 ? (w, h) : (0, 0);
    }

    // Walks the JPEG segments to the first start-of-frame, which holds height and width (big-endian).
    private static (int, int) JpegSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
            return (0, 0);
        var i = 2;
        while (i + 9 < data.Length)
        {
            if (data[i] != 0xFF)
                return (0, 0);
            var marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++; // fill byte
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
            var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                var h = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                var w = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                return w > 0 && h > 0 ? (w, h) : (0, 0);
            }
            if (length < 2)
                return (0, 0);
            i += 2 + length;
        }
        return (0, 0);
    }

    public override string ToString() => $"Picture {Name} {Width}x{Height}";
}

/// <summary>A handle for a sound: a file (WAV, OGG, MP3) or generated samples.</summary>
public sealed class Sound
{
    private Sound(string name, string? path, float[]? samples, int sampleRate, int channels)
    {
        Name = name;
        Path = path;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public string? Path { get; }

    /// <summary>Interleaved samples in -1..1, for generated sounds.</summary>
    public float[]? Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Length in seconds when known (generated sounds), else 0.</summary>
    public float Duration => Samples is { } s && SampleRate > 0 && Channels > 0 ? (float)s.Length / Channels / SampleRate : 0f;

    /// <summary>The audio backend's own object for this sound; the engine never reads it.</summary>
    public object? BackendData { get; set; }

    public static Sound FromFile(string path) => new(System.IO.Path.GetFileName(path), path, null, 0, 0);

    public static Sound FromSamples(float[] samples, int sampleRate, int channels = 1, string name = "samples")
    {
        if (sampleRate <= 0 || channels <= 0 || samples.Length % channels != 0)
            throw new ArgumentException("Samples need a positive rate and whole frames.");
        return new Sound(name, null, samples, sampleRate, channels);
    }

    /// <summary>A sine tone, handy as a placeholder effect.</summary>
    public static Sound Tone(float frequency, float seconds, float amplitude = 0.3f, int sampleRate = 22050)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var fade = MathF.Min(1f, MathF.Min(i, n - i) / (0.01f * sampleRate));
            samples[i] = amplitude * fade * MathF.Sin(2 * MathF.PI * frequency * i / sampleRate);
        }
        return FromSamples(samples, sampleRate, 1, $"tone {frequency} Hz");
    }

    public override string ToString() => "Sound " + Name;
}
