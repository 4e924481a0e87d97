namespace Zorvane.Engine;

/// <summary>Resumes the routine once this many real (unscaled) seconds have passed.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
