/*
 * Builds a PNG in memory as a signature followed by IHDR, IDAT and IEND chunks, each framed and
 * checksummed by the same helper. Raw pixels are compressed into one IDAT chunk. A picture that
 * already holds encoded bytes skips all this and gets its own array back, not a copy, so changing
 * the result changes the picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrune.Engine;

/// <summary>Encodes RGBA pixels as PNG (8-bit, no filtering): generated pictures saved to a file or shared.</summary>
public static class Png
{
    /// <summary>The PNG of <paramref name="rgba"/>: width x height x 4 bytes, rows top to bottom.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} pixels need {width * height * 4} bytes, not {rgba.Length}.");
        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);

        // Bytes 10 to 12 (compression, filter and interlace method) are not set below and must
        // stay 0.
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR"u8, header);

        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this must end before
        // the length is read; leaveOpen keeps the buffer usable afterwards.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = width * 4;
            for (var y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // filter: none
                zlib.Write(rgba.Slice(y * stride, stride));
            }
        }
        // GetBuffer can be longer than what was written, hence the cut to Length.
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>The PNG of a picture made from pixels.</summary>
    public static byte[] Encode(Picture picture) =>
        picture is { Source: PictureSource.Pixels, Bytes: { } rgba }
            ? Encode(picture.Width, picture.Height, rgba)
            : picture is { Source: PictureSource.PngBytes, Bytes: { } png }
                ? png
                : throw new ArgumentException("Only pictures held in memory can be encoded.", nameof(picture));

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length; chaining the calls treats both
        // spans as one run. An empty IEND gives 0xAE426082.
        var crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        // Entry n is the result of shifting byte n through eight steps of the reflected CRC-32
        // polynomial. For 128, seven plain shifts leave 1 and the eighth gives 0xEDB88320.
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
