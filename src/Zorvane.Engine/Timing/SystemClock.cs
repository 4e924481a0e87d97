/*
 * Counts seconds from its own construction, so instances made at different moments read
 * differently.
 */
using System.Diagnostics;

namespace Zorvane.Engine;

/// <summary>Monotonic wall-clock time.</summary>
public sealed class SystemClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
