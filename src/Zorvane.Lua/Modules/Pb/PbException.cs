namespace Zorvane.Lua.Modules.Pb;

/// <summary>A failure reported to the calling script as a Lua error with this message.</summary>
internal sealed class PbException(string message, int offset = -1) : Exception(message)
{
    /// <summary>1-based position in the input where reading failed, or -1.</summary>
    public int Offset { get; } = offset;
}
