/*
 * Draws a simple avatar and encodes it as PNG without an imaging library. Avatar derives two
 * colours from the seed, fills the raw pixel rows, then writes the signature and the IHDR, IDAT
 * and IEND chunks in the order the format requires. Deflate packs the rows for IDAT, and Chunk
 * frames each part with the checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kestrune.StandIn;

/// <summary>A profile picture drawn for a user id: a disc on a background, colours from the id. Encoded as RGB PNG.</summary>
public static class PngPicture
{
    public static byte[] Avatar(string seed, int width, int height)
    {
        // The hash is computed by hand because string.GetHashCode varies between processes, and a
        // user's picture must not. Background channels fall in 60 to 199; the disc is 90 lighter,
        // capped at 255.
        var hash = (uint)seed.Aggregate(17, (h, c) => unchecked((h * 31) + c));
        byte[] back = [(byte)(60 + (hash % 140)), (byte)(60 + ((hash >> 8) % 140)), (byte)(60 + ((hash >> 16) % 140))];
        byte[] disc = [.. back.Select(b => (byte)Math.Min(255, b + 90))];
        var rows = new byte[height * ((width * 3) + 1)];
        var radius = Math.Min(width, height) * 0.35;
        for (var y = 0; y < height; y++)
        {
            var row = y * ((width * 3) + 1); // each row starts with filter byte 0
            for (var x = 0; x < width; x++)
            {
                // Distances are measured from pixel centres, hence the 0.5, which keeps the disc
                // symmetrical for even and odd sizes.
                var (dx, dy) = (x + 0.5 - (width / 2.0), y + 0.5 - (height / 2.0));
                var colour = (dx * dx) + (dy * dy) <= radius * radius ? disc : back;
                colour.CopyTo(rows, row + 1 + (x * 3));
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 2; // truecolour
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", Deflate(rows));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        // The inner using must end before ToArray, because disposing the stream writes the last
        // compressed data and the zlib checksum.
        using (var zlib = new ZLibStream(output, CompressionLevel.Fastest))
            zlib.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data; that is why both
    /// are joined in typed.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        png.Write(number);
    }

    /// <summary>
    /// The bitwise form of PNG's CRC-32: starts with all bits set, handles the lowest bit first and
    /// inverts the result.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
