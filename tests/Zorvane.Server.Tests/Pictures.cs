/*
 * Builds PNG files in memory as a signature followed by IHDR, IDAT and IEND chunks, which Chunk
 * frames with length and CRC. One overload writes pixels that match the header; the other borrows
 * that header and puts zero bytes of a freely chosen size behind it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zorvane.Server.Tests;

/// <summary>Small real PNG files made on the spot.</summary>
internal static class Pictures
{
    /// <summary>A PNG whose header says <paramref name="width"/> x <paramref name="height"/> but whose pixel data inflates to <paramref name="rawBytes"/>.</summary>
    public static byte[] Png(int width, int height, int rawBytes)
    {
        var png = Png(width, height);
        using var ms = new MemoryStream();
        // The header chunk is 25 bytes: 4 length, 4 type, 13 data, 4 CRC.
        ms.Write(png.AsSpan(0, 8 + 25));   // signature and header chunk
        using var z = new MemoryStream();
        // Disposing the stream writes the end of the zlib data, so it must happen before z is
        // read.
        using (var deflate = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(new byte[rawBytes]);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    public static byte[] Png(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 2; // RGB
        Chunk(ms, "IHDR", header);
        // A row is one filter byte, left at 0 for no filter, plus three bytes per pixel: 2 x 2
        // pixels take 2 * (1 + 6) = 14 bytes.
        var raw = new byte[height * (1 + width * 3)];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width * 3; x++)
                raw[y * (1 + width * 3) + 1 + x] = (byte)(x * 7 + y * 13);
        using var z = new MemoryStream();
        using (var deflate = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(raw);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data. An empty IEND still
    /// takes 12 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
        s.Write(len);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it: starts with all ones, shifts right, and is inverted at the
    /// end.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
