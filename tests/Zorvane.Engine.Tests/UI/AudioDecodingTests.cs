/*
 * Checks AudioClip.FromBytes against WAV files built in memory and Ogg Vorbis and MP3 fixtures
 * read from the output folder. The Wav helper writes a RIFF file chunk by chunk, and its optional
 * arguments let a caller make the header lie, which feeds both the table of formats that must
 * decode and the table of clips that must be refused. Two further tests lower the decoded-size
 * limit and throw randomly damaged files at the decoder. The limit is static state shared by the
 * process, so the class saves it and puts it back after each test.
 */
using System.Buffers.Binary;
using Zorvane.Engine.Audio;

namespace Zorvane.Engine.Tests.UI;

/// <summary>
/// Clip bytes decoded in managed code: the sample formats a WAV may hold, Ogg Vorbis and MP3, and
/// damaged or hostile files, which must be refused as data errors and never reach a native decoder.
/// </summary>
public sealed class AudioDecodingTests : IDisposable
{
    /// <summary>
    /// Read when xUnit builds the instance, which it does for each test case, so it holds the value
    /// from before the test body changes the limit.
    /// </summary>
    private readonly long _maxDecoded = EngineLimits.MaxDecodedAudioBytes;

    public void Dispose() => EngineLimits.MaxDecodedAudioBytes = _maxDecoded;

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UI", "Fixtures", name));

    /// <summary>A WAV of the given format whose data chunk is <paramref name="samples"/> as written, with an extra chunk before it.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] samples, int? blockAlign = null, uint? dataSize = null)
    {
        // Bytes per frame unless overridden: 16-bit stereo gives 2 * 16 / 8 = 4. Integer division
        // makes 12-bit mono come out as 1.
        int align = blockAlign ?? channels * bits / 8;
        var list = new List<byte>();
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); list.AddRange(b); }
        void U16(int v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); list.AddRange(b); }
        // The RIFF size is left at 0, so the cases that decode also show that this field need not
        // be right.
        list.AddRange("RIFF"u8.ToArray()); U32(0); list.AddRange("WAVE"u8.ToArray());
        list.AddRange("LIST"u8.ToArray()); U32(3); list.AddRange([1, 2, 3, 0]);   // odd size, padded
        list.AddRange("fmt "u8.ToArray()); U32(16); U16(format); U16(channels); U32((uint)rate); U32((uint)(rate * align)); U16(align); U16(bits);
        // dataSize replaces only the declared length; the bytes written are still those in
        // samples.
        list.AddRange("data"u8.ToArray()); U32(dataSize ?? (uint)samples.Length); list.AddRange(samples);
        return [.. list];
    }

    /// <summary>
    /// Expected values are signed 16-bit. Unsigned 8-bit is centred on 128, so 255 becomes 127 *
    /// 256 = 32512; 24 and 32 bits keep their top two bytes; float 0.5 becomes 0.5 * 32768 = 16384,
    /// and -2 is clamped to -32768. A sample cut off at the end is dropped.
    /// </summary>
    public static TheoryData<string, byte[], short[]> SampleFormats => new()
    {
        { "8-bit", Wav(1, 1, 8000, 8, [128, 255, 0]), [0, 127 << 8, -128 << 8] },
        { "16-bit stereo", Wav(1, 2, 8000, 16, [0x01, 0x00, 0xFF, 0xFF]), [1, -1] },
        { "24-bit", Wav(1, 1, 8000, 24, [0x00, 0x34, 0x12]), [0x1234] },
        { "32-bit", Wav(1, 1, 8000, 32, [0, 0, 0x34, 0x12]), [0x1234] },
        { "float", Wav(3, 1, 8000, 32, [.. BitConverter.GetBytes(0.5f), .. BitConverter.GetBytes(-2f)]), [16384, -32768] },
        { "data longer than declared file", Wav(1, 1, 8000, 16, [2, 0, 3, 0], dataSize: 0xFFFFFFFF), [2, 3] },
        { "odd trailing byte", Wav(1, 1, 8000, 16, [2, 0, 3]), [2] },
    };

    [Theory]
    [MemberData(nameof(SampleFormats))]
    public void Wav_sample_formats_decode_to_16_bit(string what, byte[] wav, short[] expected)
    {
        _ = what;
        var clip = AudioClip.FromBytes("w", wav, ".wav");
        Assert.Equal(expected, clip.Samples);
        Assert.Equal(8000, clip.Frequency);
    }

    [Theory]
    [InlineData("tone.ogg", ".ogg")]
    [InlineData("tone.mp3", ".mp3")]
    public void Compressed_clips_decode_with_their_length_and_shape(string file, string type)
    {
        var clip = AudioClip.FromBytes("tone", Fixture(file), type);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(2, clip.Channels);
        Assert.InRange(clip.Length, 0.2f, 0.35f);   // 0.25 s, with the encoder's padding
        // A clip of the right length but silent would pass the checks above; this one needs real
        // signal.
        Assert.Contains(clip.Samples, s => Math.Abs(s) > 3000);
    }

    /// <summary>
    /// Each row pairs bad bytes with a fragment its error message must hold. The missing data chunk
    /// is made by cutting the last 8 bytes, which are just the data header because there are no
    /// samples.
    /// </summary>
    public static TheoryData<string, byte[], string, string> Refused => new()
    {
        { "no channels", Wav(1, 0, 8000, 16, [0, 0]), ".wav", "0 channels" },
        { "six channels", Wav(1, 6, 8000, 16, new byte[12]), ".wav", "6 channels" },
        { "block size lies", Wav(1, 2, 8000, 16, new byte[8], blockAlign: 1), ".wav", "block size 1" },
        { "no data chunk", Wav(1, 1, 8000, 16, [])[..^8], ".wav", "no data chunk" },
        { "12-bit", Wav(1, 1, 8000, 12, new byte[4]), ".wav", "12 bits is not supported" },
        { "zero rate", Wav(1, 1, 0, 16, new byte[4]), ".wav", "sample rate 0" },
        { "not a wav", "RIFF\0\0\0\0AVI "u8.ToArray(), ".wav", "not a RIFF/WAVE file" },
        { "flac", [0x66, 0x4C, 0x61, 0x43, 0, 0, 0, 0], ".flac", "not supported" },
        { "zeros as ogg", new byte[64], ".ogg", "cannot be decoded" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_clips_are_refused_as_data_errors(string what, byte[] bytes, string type, string message)
    {
        _ = what;
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("bad", bytes, type));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_clip_decoding_past_the_limit_is_refused()
    {
        // Both clips exceed this: the WAV carries 8192 bytes of samples, and 0.2 s of 16-bit
        // stereo at 22050 Hz is already 17640.
        EngineLimits.MaxDecodedAudioBytes = 4096;
        Assert.Contains("more than the limit of 4096", Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("big", Fixture("tone.ogg"), ".ogg")).Message);
        Assert.Contains("more than the limit of 4096", Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("big", Wav(1, 1, 8000, 16, new byte[8192]), ".wav")).Message);
    }

    [Fact]
    public void Mutated_clips_decode_or_are_refused_and_never_take_the_process_down()
    {
        var seeds = new (byte[] Bytes, string Type)[] { (Fixture("tone.ogg"), ".ogg"), (Fixture("tone.mp3"), ".mp3"), (AudioClip.Silence("s", 0.05f).Data, ".wav") };
        // The fixed seed repeats the same sequence of mutations on each run, so a failing round
        // can be reproduced.
        var random = new Random(1225);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int round = 0; round < 900; round++)
        {
            var (seed, type) = seeds[round % seeds.Length];
            var bytes = (byte[])seed.Clone();
            // Seven shares no factor with the three seeds, so truncation reaches each file type in
            // turn.
            if (round % 7 == 0)
                bytes = bytes[..random.Next(bytes.Length)];
            // Makes 1 to 15 overwrites, since the upper bound is exclusive; two may land on the
            // same byte.
            for (int i = random.Next(1, 16); i > 0; i--)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            try
            {
                var clip = AudioClip.FromBytes("fuzz", bytes, type);
                // Samples are interleaved, so a decoded clip must hold whole frames. Only
                // InvalidDataException is swallowed below; another exception type fails the test.
                Assert.True(clip.Samples.Length % clip.Channels == 0);
            }
            catch (InvalidDataException)
            {
            }
        }
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the pass took {clock.Elapsed}");
    }
}
