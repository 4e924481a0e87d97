namespace Zorvane.Engine;

/// <summary>Source of real time for the frame loop; tests drive a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary start; never decreases.</summary>
    double Now { get; }
}
