namespace Zorvane.Host.Platform;

/// <summary>
/// Picture file names from the scripts or a server are appended to the data folder, so they must be
/// plain names: no folder separators, no drive, no "." or "..", nothing that could write elsewhere.
/// </summary>
internal static class AvatarFileNames
{
    public static string Check(string? fileName)
    {
        if (!IsPlain(fileName))
            throw new ArgumentException($"'{fileName}' is not a plain picture file name (no folders, drives or '..')");
        return fileName!;
    }

    public static bool IsPlain(string? fileName) =>
        !string.IsNullOrEmpty(fileName)
        && fileName is not ("." or "..")
        && fileName.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && fileName.Trim().Length > 0;
}
