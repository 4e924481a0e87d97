namespace Zorvane.Server.Patch;

/// <summary>What a fault does to a matching request.</summary>
public enum PatchFaultKind
{
    /// <summary>The reply is held back for <see cref="PatchFault.Delay"/> before it is sent normally.</summary>
    Delay,

    /// <summary>The reply is <see cref="PatchFault.Status"/> with an empty body.</summary>
    Status,

    /// <summary>The headers promise the whole file, half of it is sent, then the connection is cut.</summary>
    Truncate,

    /// <summary>The file's length is sent, but with its first byte changed.</summary>
    WrongBytes,
}

/// <summary>
/// A fault the patch service injects for tests. <see cref="Path"/> is the request path below the
/// root ("patch_win/files.txt"), or a folder ending in "/" for every file below it; null matches
/// every request. <see cref="Times"/> limits how many
/// requests get it (null: all).
/// </summary>
public sealed record PatchFault(PatchFaultKind Kind, string? Path = null, int Status = 500, TimeSpan Delay = default, int? Times = null);
