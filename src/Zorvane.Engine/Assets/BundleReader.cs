using System.IO.Compression;
using System.Text.Json;
using Zorvane.Engine.IO;

namespace Zorvane.Engine.Assets;

/// <summary>
/// Opens and checks a bundle container. Thread-agnostic: the asynchronous load runs it on a worker,
/// and only the resulting <see cref="OpenedBundle"/> crosses back to the main thread.
/// </summary>
internal static class BundleReader
{
    /// <summary>
    /// Reads the whole file, so the file itself stays free for the updater to replace. Only a regular
    /// file within <see cref="EngineLimits.MaxBundleFileBytes"/> is read.
    /// </summary>
    public static OpenedBundle OpenFile(string path) => Open(RegularFile.ReadAll(path, EngineLimits.MaxBundleFileBytes));

    /// <summary>
    /// Opens a container and checks its header. Declared sizes are checked against the limits of
    /// <see cref="EngineLimits"/> before anything is inflated, and no entry is inflated past the size it declares.
    /// </summary>
    public static OpenedBundle Open(byte[] data)
    {
        if (data.Length > EngineLimits.MaxBundleFileBytes)
            throw new BundleFormatException($"{data.Length} bytes, more than the limit of {EngineLimits.MaxBundleFileBytes}");
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException("not a bundle container (" + e.Message + ")");
        }
        try
        {
            var header = ReadHeader(zip);
            return new OpenedBundle(zip, header);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    private static BundleHeader ReadHeader(ZipArchive zip)
    {
        var entry = zip.GetEntry(BundleHeader.EntryName)
            ?? throw new BundleFormatException("no " + BundleHeader.EntryName + " entry");
        CheckDeclared(entry, "the header", EngineLimits.MaxBundleHeaderBytes);
        BundleHeader? header;
        try
        {
            header = JsonSerializer.Deserialize<BundleHeader>(ReadChecked(entry, BundleHeader.EntryName));
        }
        catch (JsonException e)
        {
            throw new BundleFormatException("damaged header (" + e.Message + ")");
        }
        if (header is null)
            throw new BundleFormatException("empty header");
        if (header.Format < 1 || header.Format > BundleHeader.CurrentFormat)
            throw new BundleFormatException("unsupported format " + header.Format);
        foreach (var asset in header.Assets)
        {
            if (string.IsNullOrEmpty(asset.Name) || string.IsNullOrEmpty(asset.Kind))
                throw new BundleFormatException("an asset without name or kind");
            var payload = zip.GetEntry(asset.Entry) ?? throw new BundleFormatException("payload of '" + asset.Name + "' is missing");
            CheckDeclared(payload, "'" + asset.Name + "'", EngineLimits.MaxBundlePayloadBytes);
        }
        return header;
    }

    /// <summary>Reads one payload; a damaged entry fails its checksum here.</summary>
    public static byte[] ReadPayload(ZipArchive zip, BundleAssetEntry asset)
    {
        var entry = zip.GetEntry(asset.Entry) ?? throw new BundleFormatException("payload of '" + asset.Name + "' is missing");
        return ReadChecked(entry, asset.Name);
    }

    private static void CheckDeclared(ZipArchiveEntry entry, string what, long limit)
    {
        if (entry.Length > Math.Min(limit, Array.MaxLength))
            throw new BundleFormatException($"{what} declares {entry.Length} bytes, more than the limit of {limit}");
    }

    /// <summary>
    /// Inflates exactly the size the entry declares into an array of that size: an entry that
    /// inflates to more (or less) is damaged, and is found so without inflating the rest.
    /// </summary>
    private static byte[] ReadChecked(ZipArchiveEntry entry, string what)
    {
        var bytes = GC.AllocateUninitializedArray<byte>((int)entry.Length);
        using var stream = entry.Open();
        int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (read != bytes.Length || stream.ReadByte() >= 0 || Crc32.Compute(bytes) != entry.Crc32)
            throw new BundleFormatException("'" + what + "' is damaged");
        return bytes;
    }

    /// <summary>Describes why a load failed, in one line for the log.</summary>
    public static string Describe(Exception e) => e switch
    {
        FileNotFoundException => "file not found",
        IOException => e.Message,
        BundleFormatException or InvalidDataException => e.Message,
        _ => e.GetType().Name + ": " + e.Message,
    };
}

/// <summary>A checked container and its header, before it becomes an <see cref="AssetBundle"/>.</summary>
internal sealed record OpenedBundle(ZipArchive Zip, BundleHeader Header);
