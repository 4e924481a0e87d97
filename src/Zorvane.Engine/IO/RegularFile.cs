using System.Runtime.InteropServices;

namespace Zorvane.Engine.IO;

/// <summary>
/// Reads files that must be ordinary files of a known size: a device or a pipe given as a path
/// would otherwise be read without end (or block the reader until a writer appears).
/// </summary>
internal static partial class RegularFile
{
    private const uint S_IFMT = 0xF000;
    private const uint S_IFREG = 0x8000;

    /// <summary>Throws when <paramref name="path"/> is missing, not a regular file, or larger than <paramref name="maxBytes"/>.</summary>
    /// <returns>The file's length.</returns>
    public static long Check(string path, long maxBytes)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException("no such file", path);
        if (!IsRegular(path))
            throw new IOException("'" + path + "' is not a regular file");
        long length = new FileInfo(path).Length;
        if (length > maxBytes)
            throw new IOException($"'{path}' holds {length} bytes, more than the limit of {maxBytes}");
        return length;
    }

    /// <summary>The whole file, after <see cref="Check"/>; a file that grows while it is read is refused.</summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        long length = Check(path, maxBytes);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var bytes = GC.AllocateUninitializedArray<byte>((int)length);
        file.ReadExactly(bytes);
        if (file.ReadByte() >= 0)
            throw new IOException("'" + path + "' changed while it was read");
        return bytes;
    }

    /// <summary>False for devices, pipes, sockets and folders; true where the kind cannot be asked (the length checks then hold).</summary>
    public static bool IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
            return (File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.Device)) == 0;
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 or Architecture.LoongArch64 or Architecture.RiscV64 => 16,
            _ => -1,
        };
        if (modeOffset < 0)
            return true;
        Span<byte> status = stackalloc byte[256];
        if (stat(path, ref MemoryMarshal.GetReference(status)) != 0)
            return false;
        uint mode = BitConverter.ToUInt32(status[modeOffset..]);
        return (mode & S_IFMT) == S_IFREG;
    }

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int stat(string path, ref byte status);
}
