using System.Diagnostics;
using Zorvane.Host.Config;

namespace Zorvane.Host.Utilities;

/// <summary>
/// A time limit given as a number of frames at the game's frame rate. It is spent only when both
/// that many frames and the time they take at the target rate have passed, so a loop that steps
/// frames faster than the target (a headless run) does not use it up in milliseconds, and a slow
/// one still gets its frames.
/// </summary>
public struct FrameBudget
{
    private readonly int _frames;
    private readonly long _started;
    private int _seen;

    public FrameBudget(int frames)
    {
        _frames = frames;
        _started = Stopwatch.GetTimestamp();
        _seen = 0;
    }

    /// <summary>Counts one frame; true when the budget is spent.</summary>
    public bool Tick()
    {
        _seen++;
        return Spent;
    }

    public readonly bool Spent =>
        _seen >= _frames && Stopwatch.GetElapsedTime(_started).TotalSeconds >= (double)_frames / AppConst.GameFrameRate;
}
