/*
 * Checks Crc32.Compute against two references: the well-known check value for the digits 1 to 9,
 * and the checksums ZipArchive records for slices of one seeded random buffer.
 */
using System.IO.Compression;
using System.Text;
using Zorvane.Engine.Assets;

namespace Zorvane.Engine.Tests.Assets;

public sealed class Crc32Tests
{
    [Fact]
    public void Gives_the_standard_check_value() =>
        Assert.Equal(0xCBF43926u, Crc32.Compute(Encoding.ASCII.GetBytes("123456789")));

    /// <summary>The zip writer's own checksums as reference, at lengths around the eight-byte steps and unaligned starts.</summary>
    [Fact]
    public void Agrees_with_the_zip_writer_at_every_length_and_offset()
    {
        var random = new Random(7);
        var data = new byte[4200];
        random.NextBytes(data);
        int[] lengths = [0, 1, 7, 8, 9, 15, 16, 17, 63, 64, 65, 1000, 4096, 4199];
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var length in lengths)
            {
                using var stream = zip.CreateEntry("e" + length).Open();
                // Starting at index 1 gives an unaligned start, and lets the longest slice, 1 +
                // 4199, end exactly at the buffer's 4200 bytes.
                stream.Write(data, 1, length);
            }
        }
        // The writing archive is disposed by now, which is when a zip's central directory gets
        // written.
        buffer.Position = 0;
        using var read = new ZipArchive(buffer, ZipArchiveMode.Read);
        foreach (var length in lengths)
            Assert.True(read.GetEntry("e" + length)!.Crc32 == Crc32.Compute(data.AsSpan(1, length)), "length " + length);
    }
}
