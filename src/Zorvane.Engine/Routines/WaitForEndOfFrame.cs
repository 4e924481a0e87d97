namespace Zorvane.Engine;

/// <summary>Resumes the routine after rendering, at the end of the current frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
