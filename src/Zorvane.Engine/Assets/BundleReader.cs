using System.IO.Compression;
using System.Text.Json;

namespace Zorvane.Engine.Assets;

/// <summary>
/// Opens and checks a bundle container. Thread-agnostic: the asynchronous load runs it on a worker,
/// and only the resulting <see cref="OpenedBundle"/> crosses back to the main thread.
/// </summary>
internal static class BundleReader
{
    /// <summary>Reads the whole file, so the file itself stays free for the updater to replace.</summary>
    public static OpenedBundle OpenFile(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException("no such file", path);
        return Open(File.ReadAllBytes(path));
    }

    public static OpenedBundle Open(byte[] data)
    {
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
            if (zip.GetEntry(asset.Entry) is null)
                throw new BundleFormatException("payload of '" + asset.Name + "' is missing");
        }
        return header;
    }

    /// <summary>Reads one payload; a damaged entry fails its checksum here.</summary>
    public static byte[] ReadPayload(ZipArchive zip, BundleAssetEntry asset)
    {
        var entry = zip.GetEntry(asset.Entry) ?? throw new BundleFormatException("payload of '" + asset.Name + "' is missing");
        return ReadChecked(entry, asset.Name);
    }

    private static byte[] ReadChecked(ZipArchiveEntry entry, string what)
    {
        using var stream = entry.Open();
        using var copy = new MemoryStream((int)Math.Min(entry.Length, 1 << 20));
        stream.CopyTo(copy);
        var bytes = copy.ToArray();
        if (bytes.Length != entry.Length || Crc32.Compute(bytes) != entry.Crc32)
            throw new BundleFormatException("'" + what + "' is damaged");
        return bytes;
    }

    /// <summary>Describes why a load failed, in one line for the log.</summary>
    public static string Describe(Exception e) => e switch
    {
        FileNotFoundException => "file not found",
        BundleFormatException or InvalidDataException => e.Message,
        _ => e.GetType().Name + ": " + e.Message,
    };
}

/// <summary>A checked container and its header, before it becomes an <see cref="AssetBundle"/>.</summary>
internal sealed record OpenedBundle(ZipArchive Zip, BundleHeader Header);
