/*
 * Holds a picture as raw RGB bytes, draws simple shapes into it and writes it out as a PNG. The
 * shapes all end in Pixel, which does the clipping, and later drawing overwrites earlier drawing.
 * SavePng compresses the rows and wraps them in chunks, each with its own length and checksum.
 */
using System.IO.Compression;

namespace Kestrune.HouseAdArt;

/// <summary>An RGB picture in memory with the few shapes the house ad needs, saved as an 8-bit PNG.</summary>
public sealed class Canvas(int width, int height)
{
    /// <summary>
    /// Rows run from the top, three bytes a pixel; in a picture 10 wide, pixel (2, 1) starts at (1
    /// * 10 + 2) * 3 = 36.
    /// </summary>
    private readonly byte[] _rgb = new byte[width * height * 3];

    public int Width => width;
    public int Height => height;

    public void Pixel(int x, int y, (byte R, byte G, byte B) c)
    {
        // Shapes may hang over the edges. Without this test, x = width would land on the first
        // pixel of the next row.
        if (x < 0 || y < 0 || x >= width || y >= height)
            return;
        var i = (y * width + x) * 3;
        (_rgb[i], _rgb[i + 1], _rgb[i + 2]) = c;
    }

    public void Fill(int x, int y, int w, int h, (byte, byte, byte) c)
    {
        for (var yy = y; yy < y + h; yy++)
            for (var xx = x; xx < x + w; xx++)
                Pixel(xx, yy, c);
    }

    public void Circle(int cx, int cy, int r, (byte, byte, byte) c)
    {
        for (var y = -r; y <= r; y++)
            for (var x = -r; x <= r; x++)
                if (x * x + y * y <= r * r)
                    Pixel(cx + x, cy + y, c);
    }

    /// <summary>Fills the points for which <paramref name="inside"/> holds within a box.</summary>
    public void Shape(int x0, int y0, int w, int h, Func<int, int, bool> inside, (byte, byte, byte) c)
    {
        // The test receives canvas coordinates, not ones relative to the box.
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                if (inside(x, y))
                    Pixel(x, y, c);
    }

    public void VerticalGradient((byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom)
    {
        for (var y = 0; y < height; y++)
        {
            // Runs from 0 in the top row to 1 in the bottom one: with height 5, row 1 has t =
            // 0.25, and a channel going from 0 to 200 gets 50.
            var t = y / (double)(height - 1);
            byte Mix(byte a, byte b) => (byte)Math.Round(a + (b - a) * t);
            Fill(0, y, width, 1, (Mix(top.R, bottom.R), Mix(top.G, bottom.G), Mix(top.B, bottom.B)));
        }
    }

    public void SavePng(string path)
    {
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBig(header, 0, (uint)width);
        WriteBig(header, 4, (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, since that writes its last bytes;
        // leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // no row filter
                z.Write(_rgb, y * width * 3, width * 3);
            }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        // The length counts the data alone, while the checksum further down covers type and data
        // but not the length.
        WriteBig(head, 0, (uint)data.Length);
        for (var i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        WriteBig(crc, 0, Crc(head.AsSpan(4), data));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, bit by bit. The value carries over from type to data, so both
    /// count as one run of bytes.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var span in new[] { type.ToArray(), data.ToArray() })
            foreach (var b in span)
            {
                c ^= b;
                for (var k = 0; k < 8; k++)
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// PNG stores numbers with the highest byte first: 800 becomes 0, 0, 3, 32.
    /// </summary>
    private static void WriteBig(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
