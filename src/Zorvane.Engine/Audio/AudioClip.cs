using Raylib_cs;

namespace Zorvane.Engine.Audio;

/// <summary>
/// A sound asset: the encoded file bytes (wav, ogg, mp3, flac) and its length. Decoding for
/// the length needs no audio device, so clips load the same with and without sound hardware.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public byte[] Data { get; }
    /// <summary>File type with its dot (".wav"), as the decoder wants it.</summary>
    public string FileType { get; }
    public float Length { get; }
    public int Frequency { get; }
    public int Channels { get; }

    private AudioClip(string name, byte[] data, string fileType, float length, int frequency, int channels)
    {
        Name = name; Data = data; FileType = fileType; Length = length; Frequency = frequency; Channels = channels;
    }

    /// <summary>Reads a clip from file bytes; throws <see cref="InvalidDataException"/> when they do not decode.</summary>
    public static unsafe AudioClip FromBytes(string name, byte[] data, string fileType)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!fileType.StartsWith('.')) fileType = "." + fileType;
        fileType = fileType.ToLowerInvariant();
        Wave wave;
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(fileType + "\0");
        fixed (byte* t = typeBytes)
        fixed (byte* d = data)
            wave = Raylib.LoadWaveFromMemory((sbyte*)t, d, data.Length);
        if (wave.Data == null || wave.SampleRate == 0)
            throw new InvalidDataException($"audio clip '{name}' ({fileType}) cannot be decoded");
        try
        {
            float length = wave.SampleCount / (float)wave.SampleRate;
            return new AudioClip(name, data, fileType, length, (int)wave.SampleRate, (int)wave.Channels);
        }
        finally { Raylib.UnloadWave(wave); }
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
