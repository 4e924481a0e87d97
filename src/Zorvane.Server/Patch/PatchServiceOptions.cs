namespace Zorvane.Server.Patch;

/// <summary>Settings of the patch service.</summary>
public sealed class PatchServiceOptions
{
    /// <summary>The folder served at "/": it holds the "patch_" folders a publish wrote.</summary>
    public required string RootFolder { get; init; }

    /// <summary>
    /// Whether a service run on its own answers the console's Ctrl+C and termination signals by
    /// stopping itself. False inside another program (the desktop), which owns those signals.
    /// </summary>
    public bool HandlesConsoleSignals { get; init; } = true;

    /// <summary>Faults for tests, applied in order; the list may be changed while the service runs.</summary>
    public List<PatchFault> Faults { get; } = new();
}
