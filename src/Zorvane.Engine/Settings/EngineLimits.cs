namespace Zorvane.Engine;

/// <summary>
/// How much outside input the engine takes before it refuses it: files, bundles, web bodies,
/// decoded sound and decoded images. Input past a limit fails its load or request with a clear
/// error instead of taking the memory or the time it asks for. The defaults fit the game's own resources with room
/// to spare; the host or a test may change them at start-up.
/// </summary>
public static class EngineLimits
{
    /// <summary>Largest bundle file (or bundle in memory) that is opened; 512 MiB.</summary>
    public static long MaxBundleFileBytes { get; set; } = 512L << 20;

    /// <summary>Largest size a bundle's header entry may declare; 4 MiB.</summary>
    public static long MaxBundleHeaderBytes { get; set; } = 4L << 20;

    /// <summary>Largest size one payload of a bundle may declare; 256 MiB.</summary>
    public static long MaxBundlePayloadBytes { get; set; } = 256L << 20;

    /// <summary>Largest response body a web request keeps in memory (or writes to its file); 128 MiB.</summary>
    public static long MaxWebBodyBytes { get; set; } = 128L << 20;

    /// <summary>How long a web response body may send nothing (or too little, see <see cref="WebBodyMinBytesPerIdleTimeout"/>) before the request fails; 30 s.</summary>
    public static TimeSpan WebBodyIdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Fewest body bytes each <see cref="WebBodyIdleTimeout"/> must bring, so a body trickling a byte at a time fails too; 1 KiB.</summary>
    public static long WebBodyMinBytesPerIdleTimeout { get; set; } = 1024;

    /// <summary>Largest decoded sound (16-bit samples) a clip may hold; 128 MiB, about 12 minutes of stereo at 44.1 kHz.</summary>
    public static long MaxDecodedAudioBytes { get; set; } = 128L << 20;

    /// <summary>
    /// Largest decoded image (RGBA, four bytes a pixel, as the header declares it) a texture may hold;
    /// 128 MiB, for example 8192x4096. Checked before the decoder allocates anything.
    /// </summary>
    public static long MaxDecodedImageBytes { get; set; } = 128L << 20;
}
