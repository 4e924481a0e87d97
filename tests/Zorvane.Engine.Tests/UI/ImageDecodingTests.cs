/*
 * Tests image loading with files built byte by byte, so that header fields and pixel data can be
 * made to disagree. Small writers produce PNG, JPEG, BMP, GIF and TGA bytes, and for PNG the path
 * runs from Rows to Zlib to Png. The results go to Texture2D.FromImageBytes, which must return a
 * texture or throw InvalidDataException. Several tests lower the static limit on decoded bytes, so
 * the value found at the start is put back after each test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Tests.UI;

/// <summary>
/// Image bytes are checked before the decoder allocates what their header declares: real PNGs of
/// every row layout decode, while a header asking for more than the limit, or pixel data that
/// inflates past what its header declares, is refused as a data error.
/// </summary>
public sealed class ImageDecodingTests : IDisposable
{
    /// <summary>
    /// Read when the test object is created, before a test can lower the limit. Without the restore
    /// in Dispose, a small limit would carry over into later tests.
    /// </summary>
    private readonly long _maxDecoded = EngineLimits.MaxDecodedImageBytes;

    public void Dispose() => EngineLimits.MaxDecodedImageBytes = _maxDecoded;

    /// <summary>
    /// A PNG chunk is a length, a type, the data and a checksum, hence 12 bytes around the data.
    /// The length counts the data alone, while the checksum covers type and data but not the
    /// length.
    /// </summary>
    private static byte[] Chunk(string type, ReadOnlySpan<byte> data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk.AsSpan(8));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32.Compute(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    private static byte[] Zlib(ReadOnlySpan<byte> raw)
    {
        var output = new MemoryStream();
        // The stream has to be disposed before the bytes are taken, because closing it writes the
        // final block and the checksum.
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(raw);
        return output.ToArray();
    }

    /// <summary>A PNG with the given header fields whose image data is <paramref name="idat"/> as it stands.</summary>
    private static byte[] Png(int width, int height, int depth, int colorType, bool interlaced, byte[] idat, byte[]? palette = null)
    {
        // Bytes 10 and 11, the compression and filter methods, stay zero, the only values PNG
        // defines for them.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colorType;
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        return
        [
            0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", ihdr),
            .. palette is null ? [] : Chunk("PLTE", palette),
            .. Chunk("IDAT", idat), .. Chunk("IEND", []),
        ];
    }

    /// <summary>
    /// The seven interlace passes of PNG, each as its first column and row and the steps between
    /// its pixels.
    /// </summary>
    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Filtered rows (filter 0) for the image, every pass when interlaced; the sample bytes of a pixel
    /// are <paramref name="sample"/>(x, y, i), packed to <paramref name="bits"/> bits a pixel.
    /// </summary>
    private static byte[] Rows(int width, int height, int bits, bool interlaced, Func<int, int, int, byte> sample)
    {
        var raw = new List<byte>();
        foreach (var (x0, y0, dx, dy) in interlaced ? Adam7 : [(0, 0, 1, 1)])
        {
            // Counts the pixels of this pass, rounding up. For 13x11 the second pass starts at x =
            // 4 with step 8, giving (13 - 4 + 7) / 8 = 2 columns, x = 4 and 12, and (11 + 7) / 8 =
            // 2 rows.
            int w = (width - x0 + dx - 1) / dx, h = (height - y0 + dy - 1) / dy;
            // A pass without pixels adds nothing at all, not even the filter bytes of its rows.
            if (w <= 0 || h <= 0) continue;
            for (int r = 0; r < h; r++)
            {
                raw.Add(0);
                // Each row starts on a fresh byte, so its size is rounded up: 13 one-bit pixels
                // take (13 + 7) / 8 = 2 bytes.
                var row = new byte[(w * bits + 7) / 8];
                for (int c = 0; c < w; c++)
                {
                    int x = x0 + c * dx, y = y0 + r * dy;
                    // Small samples are packed from the high bit down. With 4 bits, pixel 0 is
                    // shifted by 4 into the upper half of the byte and pixel 1 by 0 into the lower
                    // half. From 8 bits up, i counts bytes, so a 16-bit channel takes two samples.
                    if (bits < 8)
                        row[c * bits / 8] |= (byte)((sample(x, y, 0) & ((1 << bits) - 1)) << (8 - bits - c * bits % 8));
                    else
                        for (int i = 0; i < bits / 8; i++)
                            row[c * bits / 8 + i] = sample(x, y, i);
                }
                raw.AddRange(row);
            }
        }
        return [.. raw];
    }

    /// <summary>
    /// The cast keeps the low eight bits: x = 12, y = 10, i = 3 gives 364, stored as 108. Being a
    /// pure function of its arguments, it also supplies the expected pixels.
    /// </summary>
    private static byte Pattern(int x, int y, int i) => (byte)(x * 7 + y * 13 + i * 50);

    [Theory]
    [InlineData(0, 1, false)]    // grey, one bit a pixel
    [InlineData(0, 8, true)]
    [InlineData(2, 8, false)]    // RGB
    [InlineData(2, 16, true)]
    [InlineData(3, 4, true)]     // palette, four bits
    [InlineData(4, 16, false)]   // grey and alpha
    [InlineData(6, 8, false)]    // RGBA
    [InlineData(6, 8, true)]
    [InlineData(6, 16, true)]
    public void Pngs_of_every_row_layout_decode(int colorType, int depth, bool interlaced)
    {
        // A palette image counts as one channel because its rows hold only an index.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Sixteen colours of three bytes cover every index that four bits can hold; the largest
        // value is 47 * 5 = 235.
        byte[]? palette = colorType == 3 ? Enumerable.Range(0, 16 * 3).Select(i => (byte)(i * 5)).ToArray() : null;
        // 13x11: no pass of the interlace is empty or full, and rows end inside a byte.
        var png = Png(13, 11, depth, colorType, interlaced, Zlib(Rows(13, 11, channels * depth, interlaced, Pattern)), palette);
        var t = Texture2D.FromImageBytes(png, "layout");
        Assert.Equal((13, 11), (t.Width, t.Height));
        // Only 8-bit RGBA stores its samples exactly as a Color32 holds them, so only that layout
        // is compared pixel by pixel. PNG rows run from the top and GetPixel counts from the
        // bottom, hence 10 - y.
        if (colorType == 6 && depth == 8)
            for (int y = 0; y < 11; y++)
                for (int x = 0; x < 13; x++)
                    Assert.Equal(new Color32(Pattern(x, y, 0), Pattern(x, y, 1), Pattern(x, y, 2), Pattern(x, y, 3)), t.GetPixel(x, 10 - y));
    }

    [Fact]
    public void Real_files_still_decode()
    {
        var dot = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UI", "Fixtures", "dot.png"));
        var t = Texture2D.FromImageBytes(dot, "dot");
        Assert.Equal((8, 8), (t.Width, t.Height));
        // Encoding the texture again gives the JPEG decoder a complete file. JPEG loses detail, so
        // only the size is compared.
        var jpeg = Texture2D.FromImageBytes(t.EncodeToJPG(90), "jpeg");
        Assert.Equal((8, 8), (jpeg.Width, jpeg.Height));
    }

    /// <summary>
    /// The image data inflates to a single byte, far too little for the declared size, so the
    /// refusal has to come from the header.
    /// </summary>
    private static byte[] PngHeader(int width, int height) => Png(width, height, 8, 6, false, Zlib([0]));

    /// <summary>
    /// Height precedes width, both with the high byte first, so 1024 is written as 4, 0. There is a
    /// frame header but no scan data.
    /// </summary>
    private static byte[] Jpeg(int width, int height) =>
        [0xFF, 0xD8, 0xFF, 0xC2, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x22, 0, 2, 0x11, 0, 3, 0x11, 0, 0xFF, 0xD9];

    private static byte[] Bmp(int width, int height)
    {
        // The 54 header bytes are followed by room for 4x4 pixels of four bytes, which makes
        // Bmp(4, 4) complete. Larger sizes only serve for the header check.
        var b = new byte[54 + 64];
        "BM"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), height);
        b[26] = 1;
        b[28] = 32;
        return b;
    }

    /// <summary>
    /// The size is written twice, low byte first: once for the whole screen and once for the single
    /// image on it.
    /// </summary>
    private static byte[] Gif(int width, int height) =>
        [.. "GIF89a"u8, (byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8), 0, 0, 0,
         0x2C, 0, 0, 0, 0, (byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8), 0, 2, 2, 0x4C, 0x01, 0, 0x3B];

    private static byte[] Tga(int width, int height)
    {
        var b = new byte[18 + 16];
        b[2] = 2;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), (ushort)height);
        b[16] = 32;
        return b;
    }

    /// <summary>
    /// The last entry sits just above the limit: 257 * 256 * 4 is 263,168 bytes against 262,144.
    /// </summary>
    public static TheoryData<string, byte[]> Oversized => new()
    {
        { "png", PngHeader(1024, 1024) },
        { "jpeg", Jpeg(1024, 1024) },
        { "bmp", Bmp(1024, 1024) },
        { "gif", Gif(1024, 1024) },
        { "tga", Tga(1024, 1024) },
        { "png one pixel over", PngHeader(257, 256) },
    };

    /// <summary>Small files whose header asks for 4 MiB of pixels, against a 256 KiB limit: refused before decoding.</summary>
    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_header_asking_for_more_than_the_limit_is_refused(string kind, byte[] file)
    {
        EngineLimits.MaxDecodedImageBytes = 256 * 256 * 4;
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.FromImageBytes(file, kind));
        // The message must give the limit as well as the name passed by the caller, which makes a
        // refused file identifiable.
        Assert.Contains($"more than the limit of {256 * 256 * 4} bytes", e.Message);
        Assert.Contains($"image '{kind}' declares", e.Message);
    }

    [Fact]
    public void An_image_of_exactly_the_limit_decodes()
    {
        // The same limit as in the refusal test, now met exactly: 262,144 bytes must be accepted,
        // so the limit is inclusive.
        EngineLimits.MaxDecodedImageBytes = 256 * 256 * 4;
        var t = Texture2D.FromImageBytes(Png(256, 256, 8, 6, false, Zlib(Rows(256, 256, 32, false, Pattern))), "exact");
        Assert.Equal((256, 256), (t.Width, t.Height));
    }

    [Fact]
    public void Tiny_files_declaring_huge_images_are_refused_at_once_with_the_default_limit()
    {
        // 65535x65535 PNG and a 16000x16000 progressive JPEG header: the decoder would take gigabytes and seconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // No limit is set in this test, so the default applies. At four bytes a pixel, 65535x65535
        // would need about 17 GB.
        foreach (var file in new[] { PngHeader(65535, 65535), Jpeg(16000, 16000), Gif(65535, 65535), Tga(65535, 65535) })
        {
            var e = Assert.Throws<InvalidDataException>(() => Texture2D.FromImageBytes(file, "huge"));
            Assert.Contains("more than the limit", e.Message);
        }
        Assert.InRange(clock.ElapsedMilliseconds, 0, 2000);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pixel_data_inflating_past_its_header_is_refused(bool interlaced)
    {
        // A 64x64 RGBA header (16,448 bytes of rows) over a deflate stream of 32 MiB of zeros (about 32 KB).
        var png = Png(64, 64, 8, 6, interlaced, Zlib(new byte[32 << 20]));
        // Shows that the file itself is small, so the refusal comes from what the data inflates
        // to.
        Assert.InRange(png.Length, 1, 64 * 1024);
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.FromImageBytes(png, "bomb"));
        Assert.Contains("inflates to more than the", e.Message);
    }

    [Fact]
    public void Damaged_pixel_data_is_refused()
    {
        // Both damaged files are copies of this valid stream with one byte changed, so nothing
        // else can explain the refusal.
        var good = Zlib(Rows(8, 8, 32, false, Pattern));
        var badHeader = good.ToArray();
        badHeader[1] ^= 1;   // the check bits no longer match
        var badStream = good.ToArray();
        badStream[2] = 0xFF;   // a reserved block type
        foreach (var idat in new[] { badHeader, badStream })
            Assert.Throws<InvalidDataException>(() => Texture2D.FromImageBytes(Png(8, 8, 8, 6, false, idat), "damaged"));
    }

    /// <summary>Byte-mutated and truncated images give a texture or a data error, never another failure.</summary>
    [Fact]
    public async Task Mutated_images_give_a_texture_or_a_data_error()
    {
        // Mutations can hit the size fields, so a limit of 1 MiB keeps the memory used by each
        // round small.
        EngineLimits.MaxDecodedImageBytes = 1 << 20;
        var seeds = new List<byte[]>
        {
            Png(13, 11, 8, 6, true, Zlib(Rows(13, 11, 32, true, Pattern))),
            Png(13, 11, 4, 3, false, Zlib(Rows(13, 11, 4, false, Pattern)), Enumerable.Range(0, 48).Select(i => (byte)i).ToArray()),
            File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UI", "Fixtures", "dot.png")),
        };
        seeds.Add(Texture2D.FromImageBytes(seeds[0]).EncodeToJPG(80));
        seeds.Add(Bmp(4, 4));
        seeds.Add(Gif(4, 4));
        // The fixed seed repeats the same mutations on every run, so a failing round can be
        // reproduced.
        var random = new Random(20261225);
        int decoded = 0, refused = 0;
        for (int round = 0; round < 1500; round++)
        {
            // Works on a copy, because the seed is used again in later rounds.
            var file = seeds[round % seeds.Count].ToArray();
            // Every fifth round cuts the file to between zero and length - 1 bytes. With six seeds
            // and a period of five, each seed gets both truncated and mutated rounds.
            if (round % 5 == 0)
                file = file.AsSpan(0, random.Next(file.Length)).ToArray();
            else
                for (int m = random.Next(1, 6); m > 0; m--)
                {
                    // One to five bytes are overwritten, and the same position may come up twice.
                    // 0xFF is chosen more often than chance would give.
                    int at = random.Next(file.Length);
                    file[at] = random.Next(3) == 0 ? (byte)0xFF : (byte)random.Next(256);
                }
            // On its own thread, so a decoder that never returns fails this test instead of holding the run.
            try
            {
                // WaitAsync only stops the waiting; the decoding task itself is not cancelled.
                // Exceptions of the decoder come through the await, and those not caught below
                // fail the test.
                var t = await Task.Run(() => Texture2D.FromImageBytes(file, "mutant")).WaitAsync(TimeSpan.FromSeconds(10));
                // The cast to long comes first so that the product cannot overflow an int.
                Assert.InRange((long)t.Width * t.Height * 4, 1, EngineLimits.MaxDecodedImageBytes);
                decoded++;
            }
            catch (InvalidDataException)
            {
                refused++;
            }
            catch (TimeoutException)
            {
                Assert.Fail($"round {round}: the decoder did not return for {Convert.ToBase64String(file)}");
            }
        }
        // If one outcome never occurred, the mutations would be too weak or too harsh to test both
        // paths.
        Assert.True(decoded > 0 && refused > 0, $"{decoded} decoded, {refused} refused");
    }
}
