using System.Text;

namespace Zorvane.Host.Update;

/// <summary>
/// File operations on the data folder that must survive a crash at any moment: lists are written
/// to a temporary file and renamed, and the folder is only ever emptied when it is known to be ours.
/// </summary>
public static class DataFolder
{
    /// <summary>The file that marks a folder as this application's data folder.</summary>
    public const string MarkerFile = ".zorvane-data";

    /// <summary>Files that outlive a reset of the data folder: the stored device identifier and settings.</summary>
    public static readonly IReadOnlySet<string> KeptFiles = new HashSet<string>(StringComparer.Ordinal)
    {
        MarkerFile, "device-id", "settings.json",
    };

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> through a temporary file and a rename.</summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Creates the folder when missing. Only a folder made here (or found empty but for the kept
    /// files) is marked as ours: a folder that already held something of someone else's is never marked, so never emptied.
    /// </summary>
    public static void Ensure(string dataPath)
    {
        var marker = dataPath + MarkerFile;
        if (Directory.Exists(dataPath)
            && (File.Exists(marker) || Directory.EnumerateFileSystemEntries(dataPath).Any(e => !KeptFiles.Contains(Path.GetFileName(e)))))
            return;
        Directory.CreateDirectory(dataPath);
        File.WriteAllBytes(marker, Encoding.UTF8.GetBytes("Zorvane data folder\n"));
    }

    /// <summary>
    /// Empties the data folder for a fresh extraction, keeping the device identifier and settings.
    /// A folder without the marker is not touched (it may be a folder the user pointed us at by
    /// mistake); false then, and the extraction simply writes over it.
    /// </summary>
    public static bool Reset(string dataPath)
    {
        if (!Directory.Exists(dataPath))
            return true;
        if (!File.Exists(dataPath + MarkerFile))
            return false;
        foreach (var dir in Directory.EnumerateDirectories(dataPath))
            Directory.Delete(dir, recursive: true);
        foreach (var file in Directory.EnumerateFiles(dataPath))
        {
            if (!KeptFiles.Contains(Path.GetFileName(file)))
                File.Delete(file);
        }
        return true;
    }
}
