namespace Zorvane.Engine;

/// <summary>Resumes the routine after the next fixed step's hooks.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}
