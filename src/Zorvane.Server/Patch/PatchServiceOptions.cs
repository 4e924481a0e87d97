namespace Zorvane.Server.Patch;

/// <summary>Settings of the patch service.</summary>
public sealed class PatchServiceOptions
{
    /// <summary>The folder served at "/": it holds the "patch_" folders a publish wrote.</summary>
    public required string RootFolder { get; init; }

    /// <summary>Faults for tests, applied in order; the list may be changed while the service runs.</summary>
    public List<PatchFault> Faults { get; } = new();
}
