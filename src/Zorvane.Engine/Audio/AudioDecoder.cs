/*
 * Decodes a whole sound file held in memory into interleaved 16-bit samples. Decode picks a path
 * from the file type: WAV chunks are walked and converted in place, while Ogg and MP3 are wrapped
 * in a common sample reader and pulled through one shared loop. Both paths check channel count and
 * rate before sizing buffers, enforce the decoded size limit and scale floats with the same
 * helper. Failures thrown on either path meet in Decode, which rewraps them with the clip's name.
 * No state is kept between calls.
 */
using System.Buffers.Binary;
using NLayer;
using NVorbis;

namespace Zorvane.Engine.Audio;

/// <summary>
/// Turns the bytes of a sound file into 16-bit samples, in managed code only: clip bytes come from
/// bundles and downloads, and a native decoder handed damaged bytes can take the process down. WAV
/// is read here, Ogg Vorbis through NVorbis and MP3 through NLayer. Every failure, and a sound that
/// would decode past <see cref="EngineLimits.MaxDecodedAudioBytes"/>, is an <see cref="InvalidDataException"/>.
/// </summary>
internal static class AudioDecoder
{
    private const int MaxChannels = 2;
    private const int MaxSampleRate = 384000;

    /// <summary>
    /// The file type must match exactly, in lower case and with its dot; AudioClip.FromBytes
    /// normalises it before calling.
    /// </summary>
    public static DecodedSound Decode(string name, byte[] data, string fileType)
    {
        try
        {
            return fileType switch
            {
                ".wav" => DecodeWav(data),
                ".ogg" => DecodeStream(new VorbisSamples(new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true))),
                ".mp3" => DecodeStream(new MpegSamples(new MpegFile(new MemoryStream(data, writable: false)))),
                _ => throw new InvalidDataException("the format is not supported (wav, ogg and mp3 are)"),
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An InvalidDataException already carries a readable reason, so its message is used
            // alone; other exceptions, such as those from the decoding libraries, also get their
            // type name. Running out of memory is not caught, as it says nothing about the file.
            string why = e is InvalidDataException ? e.Message : e.GetType().Name + ": " + e.Message;
            throw new InvalidDataException($"audio clip '{name}' ({fileType}) cannot be decoded: {why}", e);
        }
    }

    private static DecodedSound DecodeWav(byte[] data)
    {
        ReadOnlySpan<byte> file = data;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        // The -1 marks that no fmt chunk has been seen. The walk ends at the first data chunk, so
        // a fmt chunk has to come before it.
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        int at = 12;
        while (at + 8 <= file.Length && !haveData)
        {
            var id = file.Slice(at, 4);
            // Held as a long because a claimed size can reach 4 GB; the sum that gives the next
            // chunk's position then cannot overflow before it is capped at the file length.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            int body = at + 8;
            // A chunk may claim more than the file holds (streams written before their length was known).
            int available = (int)Math.Min(size, file.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                    throw new InvalidDataException("short fmt chunk");
                var fmt = file.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // The stored rate is unsigned; capping it keeps the cast from turning negative,
                // and CheckShape then refuses it with a sensible number.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // 0xFFFE is the extensible WAV header, whose real format code is the first two
                // bytes of the sub-format at offset 24, so at least 26 bytes must be there.
                if (format == 0xFFFE && available >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = file.Slice(body, available);
                haveData = true;
            }
            // Chunks are padded to an even length: a 5-byte chunk whose body starts at 20 puts the
            // next header at 26, not 25.
            at = (int)Math.Min(file.Length, body + size + (size & 1));
        }
        if (format < 0)
            throw new InvalidDataException("no fmt chunk");
        if (!haveData)
            throw new InvalidDataException("no data chunk");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits is 32 or 64;
        if (!pcm && !ieee)
            throw new InvalidDataException($"sample format {format} with {bits} bits is not supported");
        CheckShape(channels, rate);
        int bytesPerSample = bits / 8;
        // Samples are read back to back, so a block with padding would be misread. Passing this
        // check also means blockAlign is at least 1, which the division below needs.
        if (blockAlign != bytesPerSample * channels)
            throw new InvalidDataException($"block size {blockAlign} does not fit {channels} channels of {bits} bits");
        // The division drops a cut-off last frame: 10 bytes of 16-bit stereo, with blocks of 4,
        // give 2 frames and 4 samples.
        long frames = samples.Length / blockAlign;
        var output = Allocate(frames * channels);
        for (int i = 0; i < output.Length; i++)
        {
            var s = samples.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit WAV is unsigned around 128, so 0 becomes -32768 and 255 becomes 32512. Wider
            // integers keep their top 16 bits: 24-bit drops its lowest byte and 32-bit its lower
            // two.
            output[i] = (format, bits) switch
            {
                (1, 8) => (short)((s[0] - 128) << 8),
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (1, 24) => (short)((s[2] << 8) | s[1]),
                (1, _) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                (_, 32) => ToPcm16(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => ToPcm16((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
        return new DecodedSound(output, rate, channels);
    }

    /// <summary>Reads a decoder's float samples block by block, stopping at the limit.</summary>
    private static DecodedSound DecodeStream(ISampleReader reader)
    {
        using (reader)
        {
            int channels = reader.Channels, rate = reader.SampleRate;
            CheckShape(channels, rate);
            // The limit is in bytes and a decoded sample takes two, so this counts samples over
            // all channels. It is tested before a block is added, so the list never grows past it.
            long limit = EngineLimits.MaxDecodedAudioBytes / 2;
            var output = new List<short>(64 * 1024);
            var block = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(block)) > 0)
            {
                if (output.Count + (long)n > limit)
                    throw new InvalidDataException($"it decodes to more than the limit of {EngineLimits.MaxDecodedAudioBytes} bytes");
                for (int i = 0; i < n; i++)
                    output.Add(ToPcm16(block[i]));
            }
            if (output.Count == 0)
                throw new InvalidDataException("no samples");
            // whole frames only
            int whole = output.Count - output.Count % channels;
            return new DecodedSound(output.GetRange(0, whole).ToArray(), rate, channels);
        }
    }

    private static void CheckShape(int channels, int rate)
    {
        if (channels is < 1 or > MaxChannels)
            throw new InvalidDataException($"{channels} channels (1 or 2 are played)");
        if (rate is < 1 or > MaxSampleRate)
            throw new InvalidDataException($"sample rate {rate}");
    }

    /// <summary>
    /// Takes a long so that doubling the count to bytes cannot overflow; an empty data chunk is
    /// refused here.
    /// </summary>
    private static short[] Allocate(long samples)
    {
        if (samples == 0)
            throw new InvalidDataException("no samples");
        if (samples * 2 > EngineLimits.MaxDecodedAudioBytes)
            throw new InvalidDataException($"it decodes to more than the limit of {EngineLimits.MaxDecodedAudioBytes} bytes");
        return new short[samples];
    }

    /// <summary>
    /// Full scale is 32767, so -1.0 gives -32767. Louder input is clamped instead of wrapping
    /// round: 1.5 rounds to about 49150 and becomes 32767. NaN becomes silence.
    /// </summary>
    private static short ToPcm16(float v)
    {
        if (float.IsNaN(v))
            return 0;
        return (short)Math.Clamp((int)MathF.Round(v * 32767f), short.MinValue, short.MaxValue);
    }

    private interface ISampleReader : IDisposable
    {
        int Channels { get; }
        int SampleRate { get; }
        /// <summary>
        /// Fills the buffer with interleaved floats and returns how many it wrote, counted over all
        /// channels; DecodeStream takes 0 as the end.
        /// </summary>
        int ReadSamples(float[] buffer);
    }

    private sealed class VorbisSamples(VorbisReader reader) : ISampleReader
    {
        public int Channels => reader.Channels;
        public int SampleRate => reader.SampleRate;
        public int ReadSamples(float[] buffer) => reader.ReadSamples(buffer, 0, buffer.Length);
        public void Dispose() => reader.Dispose();
    }

    private sealed class MpegSamples(MpegFile file) : ISampleReader
    {
        public int Channels => file.Channels;
        public int SampleRate => file.SampleRate;
        public int ReadSamples(float[] buffer) => file.ReadSamples(buffer, 0, buffer.Length);
        public void Dispose() => file.Dispose();
    }
}

/// <summary>Interleaved 16-bit samples with their rate and channel count.</summary>
internal sealed record DecodedSound(short[] Samples, int SampleRate, int Channels)
{
    /// <summary>
    /// Samples per channel. The decoder stores only whole frames and one or two channels, so the
    /// division is exact; AudioClip derives its length in seconds from it.
    /// </summary>
    public long Frames => Samples.Length / Channels;
}
