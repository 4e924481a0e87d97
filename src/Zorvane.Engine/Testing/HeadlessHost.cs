using Zorvane.Engine.Rendering;

namespace Zorvane.Engine;

/// <summary>
/// Runs the frame loop without a window on a manual clock: time is advanced by a fixed step per frame
/// rather than read from the wall clock, so runs are repeatable and need no sleeps. Creating a host
/// clears the scene.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<string> errors = new();

    public HeadlessHost(double frameSeconds = 1.0 / 60.0)
    {
        if (!(frameSeconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        FrameSeconds = frameSeconds;
        Clock = new ManualClock();
        Backend = new HeadlessBackend();
        GameLoop.Reset(Clock, Backend);
        Debug.MessageLogged += OnLog;
    }

    public ManualClock Clock { get; }

    public HeadlessBackend Backend { get; }

    /// <summary>Seconds the clock moves before each frame.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>When set, an error or exception logged during a frame fails the step with the frame number.</summary>
    public bool FailOnLoggedError { get; set; }

    /// <summary>Frames run by this host.</summary>
    public int FramesRun { get; private set; }

    public void StepFrame() => StepFrames(1);

    public void StepFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count; i++)
            RunOne();
    }

    /// <summary>
    /// Steps frames until <paramref name="predicate"/> holds (checked before each frame and after it).
    /// Returns the number of frames run; throws <see cref="HeadlessHostException"/> naming the last frame when
    /// it still does not hold after <paramref name="maxFrames"/> frames.
    /// </summary>
    public int RunUntil(Func<bool> predicate, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        if (predicate())
            return 0;
        for (var i = 1; i <= maxFrames; i++)
        {
            RunOne();
            if (predicate())
                return i;
        }
        throw new HeadlessHostException(Time.FrameCount,
            $"Condition not met after {maxFrames} frames (at frame {Time.FrameCount}).");
    }

    private void RunOne()
    {
        if (Application.HasQuit)
            throw new HeadlessHostException(Time.FrameCount, $"The application has quit (at frame {Time.FrameCount}).");
        errors.Clear();
        Clock.Advance(FrameSeconds);
        GameLoop.RunFrame();
        FramesRun++;
        if (FailOnLoggedError && errors.Count > 0)
            throw new HeadlessHostException(Time.FrameCount,
                $"Frame {Time.FrameCount} logged {errors.Count} error(s): {string.Join(" | ", errors)}");
    }

    private void OnLog(LogType type, string text)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert)
            errors.Add(text);
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        GameLoop.Reset();
    }
}
