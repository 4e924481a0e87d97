using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Zorvane.Engine.Textures;

/// <summary>
/// Checks image file bytes before the decoder (StbImageSharp) sees them, since it allocates
/// whatever the file declares: the header's width and height must give at most the limit of RGBA
/// pixels, a PNG's pixel data must not inflate past the size its header implies (a few kilobytes of
/// deflate can inflate to gigabytes), and a JPEG's segments before its frame header must lie inside
/// the file. The game server's avatar service compiles this file too.
/// </summary>
internal static class ImageCheck
{
    /// <summary>Inflated PNG data may run this far past the exact size before it is refused.</summary>
    private const int InflateSlack = 64 * 1024;

    /// <summary>
    /// The size the header declares; throws <see cref="InvalidDataException"/> unless the bytes are an
    /// image that may be decoded into at most <paramref name="maxDecodedBytes"/> of RGBA pixels.
    /// </summary>
    public static (int Width, int Height) Check(byte[] bytes, string name, long maxDecodedBytes)
    {
        int width, height;
        if (IsPng(bytes))
        {
            // Read here: the decoder's own header scan gives nothing for an image it finds too large.
            int at = 8;
            if (bytes.Length >= 16 && BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(12)) == 0x43674249)   // CgBI first
                at += 12 + (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8)), (uint)bytes.Length);
            if (bytes.Length < at + 16 || BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 4)) != 0x49484452)
                throw new InvalidDataException($"image '{name}' cannot be decoded: the PNG does not start with its header chunk");
            width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8)), int.MaxValue);
            height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 12)), int.MaxValue);
        }
        else if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xD8)
        {
            (width, height) = JpegSize(bytes, name);
        }
        else
        {
            ImageInfo? info;
            try
            {
                using var header = new MemoryStream(bytes, writable: false);
                info = ImageInfo.FromStream(header);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new InvalidDataException($"image '{name}' cannot be decoded: {e.Message}", e);
            }
            if (info is not { } i)
                throw new InvalidDataException($"image '{name}' cannot be decoded: not a PNG, JPEG, BMP, GIF, TGA, PSD or HDR file the decoder takes");
            (width, height) = (i.Width, i.Height);
        }
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"image '{name}' cannot be decoded: its header declares {width}x{height} pixels");
        long decoded = (long)width * height * 4;
        if (decoded > maxDecodedBytes)
            throw new InvalidDataException(
                $"image '{name}' declares {width}x{height} pixels ({decoded} bytes decoded), more than the limit of {maxDecodedBytes} bytes");
        if (IsPng(bytes))
            CheckPngData(bytes, name);
        return (width, height);
    }

    /// <summary>
    /// The size in a JPEG's frame header, found by walking the segments before it. Each segment must lie
    /// inside the file: the decoder's own walk never ends on some files cut inside a segment.
    /// </summary>
    private static (int Width, int Height) JpegSize(byte[] jpeg, string name)
    {
        int at = 2;
        while (true)
        {
            // Bytes between segments are skipped up to the next marker, as the decoder does; 0xFF runs are fill.
            while (at < jpeg.Length && jpeg[at] != 0xFF)
                at++;
            while (at < jpeg.Length && jpeg[at] == 0xFF)
                at++;
            if (at >= jpeg.Length)
                throw new InvalidDataException($"image '{name}' cannot be decoded: the JPEG ends before its frame header");
            int marker = jpeg[at++];
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7)
                continue;   // markers without a segment
            if (marker is 0xD9 or 0xDA)
                throw new InvalidDataException($"image '{name}' cannot be decoded: the JPEG has no frame header before its data");
            if (at + 2 > jpeg.Length)
                throw new InvalidDataException($"image '{name}' cannot be decoded: the JPEG ends inside a segment");
            int length = BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(at));
            if (length < 2 || at + length > jpeg.Length)
                throw new InvalidDataException($"image '{name}' cannot be decoded: the JPEG ends inside a segment");
            bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                if (length < 8)
                    throw new InvalidDataException($"image '{name}' cannot be decoded: the JPEG's frame header is cut short");
                return (BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(at + 5)), BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(at + 3)));
            }
            at += length;
        }
    }

    private static bool IsPng(ReadOnlySpan<byte> b) => b.Length >= 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    /// <summary>
    /// Inflates the PNG's image data without keeping it, and refuses it when it gives more than the
    /// rows its header declares (filter bytes included, all seven passes when interlaced).
    /// </summary>
    private static void CheckPngData(byte[] png, string name)
    {
        int at = 8;
        bool raw = false;   // Apple's variant ("CgBI" first) stores raw deflate without the zlib header
        long expected = -1;
        var data = new List<(int Offset, int Length)>();
        while (at + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            uint type = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 4));
            if (length > png.Length - at - 12)
                break;   // a cut chunk: the decoder refuses it, or reads what came before
            var body = png.AsSpan(at + 8, (int)length);
            if (type == 0x43674249)   // CgBI
                raw = true;
            else if (type == 0x49484452 && length >= 13)   // IHDR
                expected = PngRawSize(body);
            else if (type == 0x49444154)   // IDAT
                data.Add((at + 8, (int)length));
            else if (type == 0x49454E44)   // IEND
                break;
            at += 12 + (int)length;
        }
        if (expected < 0 || data.Count == 0)
            return;   // nothing to inflate: the decoder fails on its own, allocating nothing for pixels

        using var stream = new ChunkStream(png, data);
        if (!raw)
        {
            // The zlib header, checked as the decoder checks it; the window size is not looked at.
            int cmf = stream.ReadByte(), flg = stream.ReadByte();
            if (flg < 0 || (cmf * 256 + flg) % 31 != 0 || (cmf & 15) != 8 || (flg & 32) != 0)
                throw new InvalidDataException($"image '{name}' cannot be decoded: bad zlib header in its pixel data");
        }
        long limit = expected + InflateSlack;
        long total = 0;
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var inflater = new DeflateStream(stream, CompressionMode.Decompress);
            while (true)
            {
                int n;
                try
                {
                    n = inflater.Read(buffer, 0, buffer.Length);
                }
                catch (InvalidDataException e)
                {
                    throw new InvalidDataException($"image '{name}' cannot be decoded: damaged pixel data ({e.Message})", e);
                }
                if (n == 0)
                    return;
                total += n;
                if (total > limit)
                    throw new InvalidDataException(
                        $"image '{name}' cannot be decoded: its pixel data inflates to more than the {expected} bytes its header declares");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Bytes of filtered rows the header declares: each row is a filter byte and its packed pixels.</summary>
    private static long PngRawSize(ReadOnlySpan<byte> ihdr)
    {
        long width = BinaryPrimitives.ReadUInt32BigEndian(ihdr), height = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
        int depth = ihdr[8];
        int channels = ihdr[9] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 4 };
        int bits = channels * Math.Clamp(depth, 1, 16);
        static long Rows(long w, long h, int bits) => w == 0 || h == 0 ? 0 : h * (1 + (w * bits + 7) / 8);
        if (ihdr[12] == 0)
            return Rows(width, height, bits);
        // Adam7: pass p takes every dx-th column from x0 and every dy-th row from y0.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            long w = (width - x0[p] + dx[p] - 1) / dx[p], h = (height - y0[p] + dy[p] - 1) / dy[p];
            total += Rows(Math.Max(0, w), Math.Max(0, h), bits);
        }
        return total;
    }

    /// <summary>The data of a PNG's IDAT chunks read as one stream, without copying them together.</summary>
    private sealed class ChunkStream(byte[] file, List<(int Offset, int Length)> chunks) : Stream
    {
        private int chunk, inChunk;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (chunk < chunks.Count && inChunk == chunks[chunk].Length)
            {
                chunk++;
                inChunk = 0;
            }
            if (chunk == chunks.Count || buffer.IsEmpty)
                return 0;
            var (start, length) = chunks[chunk];
            int n = Math.Min(buffer.Length, length - inChunk);
            file.AsSpan(start + inChunk, n).CopyTo(buffer);
            inChunk += n;
            return n;
        }

        public override int ReadByte()
        {
            Span<byte> one = stackalloc byte[1];
            return Read(one) == 1 ? one[0] : -1;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
