namespace Zorvane.Engine;

/// <summary>Resumes the routine once this many game (scaled) seconds have passed.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
