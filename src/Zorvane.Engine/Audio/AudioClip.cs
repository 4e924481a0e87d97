namespace Zorvane.Engine.Audio;

/// <summary>
/// A sound asset: the encoded file bytes (wav, ogg, mp3), decoded once when the clip is made.
/// Decoding needs no audio device, so clips load the same with and without sound hardware.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public byte[] Data { get; }
    /// <summary>File type with its dot (".wav").</summary>
    public string FileType { get; }
    public float Length { get; }
    public int Frequency { get; }
    public int Channels { get; }

    /// <summary>The decoded sound: interleaved 16-bit samples, what the device plays.</summary>
    internal short[] Samples { get; }

    private AudioClip(string name, byte[] data, string fileType, DecodedSound sound)
    {
        Name = name; Data = data; FileType = fileType; Samples = sound.Samples;
        Frequency = sound.SampleRate; Channels = sound.Channels;
        Length = sound.Frames / (float)sound.SampleRate;
    }

    /// <summary>
    /// Reads a clip from file bytes (wav, ogg or mp3), decoding it in managed code; throws
    /// <see cref="InvalidDataException"/> when they do not decode or decode past <see cref="EngineLimits.MaxDecodedAudioBytes"/>.
    /// </summary>
    public static AudioClip FromBytes(string name, byte[] data, string fileType)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!fileType.StartsWith('.')) fileType = "." + fileType;
        fileType = fileType.ToLowerInvariant();
        return new AudioClip(name, data, fileType, AudioDecoder.Decode(name, data, fileType));
    }

    /// <summary>A clip of silence, for tests and placeholders (16-bit mono WAV).</summary>
    public static AudioClip Silence(string name, float seconds, int frequency = 22050)
    {
        int frames = Math.Max(1, (int)(seconds * frequency));
        var wav = new byte[44 + frames * 2];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s); BitConverter.TryWriteBytes(s[4..], 36 + frames * 2); "WAVEfmt "u8.CopyTo(s[8..]);
        BitConverter.TryWriteBytes(s[16..], 16); BitConverter.TryWriteBytes(s[20..], (short)1); BitConverter.TryWriteBytes(s[22..], (short)1);
        BitConverter.TryWriteBytes(s[24..], frequency); BitConverter.TryWriteBytes(s[28..], frequency * 2);
        BitConverter.TryWriteBytes(s[32..], (short)2); BitConverter.TryWriteBytes(s[34..], (short)16);
        "data"u8.CopyTo(s[36..]); BitConverter.TryWriteBytes(s[40..], frames * 2);
        return FromBytes(name, wav, ".wav");
    }

}
