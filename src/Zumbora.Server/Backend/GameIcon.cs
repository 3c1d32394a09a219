/*
 * Draws a 120 x 120 picture in memory and packs it as a PNG without an imaging library. Png fills
 * an array of RGB bytes, row by row from the top, and hands it to Encode, which compresses the
 * rows and writes the signature and three chunks. Chunk frames each one with its length and the
 * checksum from Crc. Nothing is cached, so each call to Png draws and compresses again.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zumbora.Server.Backend;

/// <summary>The default game list picture: a small board in the four colours, encoded as PNG here.</summary>
internal static class GameIcon
{
    private const int Size = 120;

    public static byte[] Png()
    {
        var rgb = new byte[Size * Size * 3];
        (byte, byte, byte)[] corner = [(220, 50, 50), (40, 160, 70), (240, 200, 40), (40, 110, 210)];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Integer division picks the cell: x = 47 gives 5, still a corner, while 48 to 71
                // give 6 to 8, the middle band.
                int cx = x / 8, cy = y / 8; // a 15 x 15 grid of 8-pixel cells
                (byte R, byte G, byte B) c = (250, 248, 240);
                if (cx < 6 && cy < 6) c = corner[0];
                else if (cx > 8 && cy < 6) c = corner[1];
                else if (cx > 8 && cy > 8) c = corner[2];
                else if (cx < 6 && cy > 8) c = corner[3];
                else if (cx is >= 6 and <= 8 && cy is >= 6 and <= 8) c = (60, 60, 60);
                // Darkens the first pixel row and column of each cell to three quarters, which
                // draws the grid lines: 220 becomes 165.
                if (x % 8 == 0 || y % 8 == 0) c = ((byte)(c.R * 3 / 4), (byte)(c.G * 3 / 4), (byte)(c.B * 3 / 4));
                var i = (y * Size + x) * 3;
                rgb[i] = c.R; rgb[i + 1] = c.G; rgb[i + 2] = c.B;
            }
        }
        return Encode(rgb, Size, Size);
    }

    internal static byte[] Encode(byte[] rgb, int width, int height)
    {
        using var raw = new MemoryStream();
        // This block must end before raw is read, because disposing the ZLibStream writes the last
        // compressed data and its checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgb, y * width * 3, width * 3);
            }
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
        s.Write(len);
    }

    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
