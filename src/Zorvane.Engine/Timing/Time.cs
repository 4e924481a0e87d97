namespace Zorvane.Engine;

/// <summary>Frame timing, updated by the frame loop at the start of every frame.</summary>
public static class Time
{
    private static float timeScale = 1f;
    private static float fixedDeltaTime = 0.02f;
    private static float maximumDeltaTime = 1f / 3f;

    /// <summary>Game time in seconds (scaled), at the start of this frame. Scripts see it as "time".</summary>
    public static float CurrentTime => (float)CurrentTimeExact;

    /// <summary>Scaled seconds of the last frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => InFixedTimeStep ? fixedDeltaTime : (float)DeltaExact;

    public static float UnscaledDeltaTime => (float)UnscaledDeltaExact;

    public static float UnscaledTime => (float)UnscaledTimeExact;

    /// <summary>Game time of the current fixed step.</summary>
    public static float FixedTime => (float)FixedTimeExact;

    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0.0001f))
            {
                Debug.LogError($"Fixed step {value} is not positive; keeping {fixedDeltaTime}.");
                return;
            }
            fixedDeltaTime = value;
        }
    }

    /// <summary>Upper bound of one frame's scaled delta, so a stall does not run a flood of fixed steps.</summary>
    public static float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = value > 0 ? value : maximumDeltaTime;
    }

    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                Debug.LogError($"Time scale {value} is invalid; keeping {timeScale}.");
                return;
            }
            timeScale = value;
        }
    }

    /// <summary>Frames begun so far: 1 during the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Real seconds since the loop was reset.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeExact;

    public static bool InFixedTimeStep { get; internal set; }

    internal static double CurrentTimeExact { get; private set; }
    internal static double DeltaExact { get; private set; }
    internal static double UnscaledDeltaExact { get; private set; }
    internal static double UnscaledTimeExact { get; private set; }
    internal static double FixedTimeExact { get; set; }

    internal static double RealtimeExact => GameLoop.Clock.Now - startReal;

    private static double startReal;
    private static double lastReal;

    internal static void Reset(IClock clock)
    {
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        CurrentTimeExact = DeltaExact = UnscaledDeltaExact = UnscaledTimeExact = FixedTimeExact = 0;
        InFixedTimeStep = false;
        startReal = lastReal = clock.Now;
    }

    /// <summary>Starts a frame: reads the clock and advances game time.</summary>
    internal static void BeginFrame(IClock clock)
    {
        var now = clock.Now;
        var real = Math.Max(0, now - lastReal);
        lastReal = now;
        FrameCount++;
        UnscaledDeltaExact = real;
        UnscaledTimeExact += real;
        DeltaExact = Math.Min(real, maximumDeltaTime) * timeScale;
        CurrentTimeExact += DeltaExact;
    }
}
