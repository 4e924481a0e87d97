using Zorvane.Engine.Rendering;

namespace Zorvane.Engine;

/// <summary>
/// The frame loop, on the main thread. One frame: clock → input → posted continuations → platform
/// messages → Start of new components → fixed steps → Update → routines waiting a frame (or seconds, or an operation) →
/// LateUpdate → render → end-of-frame routines → deferred destruction and scene changes → quit.
/// </summary>
public static class GameLoop
{
    private static int maxFixedStepsPerFrame = 8;

    static GameLoop()
    {
        // first use makes the calling thread the main thread; the scene is left alone
        SynchronizationContext = new MainThreadSynchronizationContext(Environment.CurrentManagedThreadId);
        Time.Reset(Clock);
    }

    public static IClock Clock { get; private set; } = new SystemClock();

    public static IRenderBackend Backend { get; private set; } = new HeadlessBackend();

    public static MainThreadSynchronizationContext SynchronizationContext { get; private set; } = null!;

    public static int MainThreadId => SynchronizationContext.MainThreadId;

    public static bool IsMainThread => SynchronizationContext.IsMainThread;

    /// <summary>True while the application is paused (see <see cref="ApplicationPause"/>).</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Limit on fixed steps in one frame, so a slow frame does not snowball.</summary>
    public static int MaxFixedStepsPerFrame
    {
        get => maxFixedStepsPerFrame;
        set => maxFixedStepsPerFrame = Math.Max(1, value);
    }

    /// <summary>
    /// Clears the scene and starts over with the given clock and backend, the calling thread becoming the
    /// main thread (tests and the Lua runner). Hooks of the cleared objects do not run.
    /// </summary>
    public static void Reset(IClock? clock = null, IRenderBackend? backend = null)
    {
        SceneRegistry.Clear();
        RoutineScheduler.Reset();
        Tweening.TweenRunner.Reset();
        SceneManager.Reset();
        Application.Reset();
        Platform.PlatformMessages.Clear();
        Platform.AndroidBridge.Reset();
        SynchronizationContext?.Clear();
        if (!ReferenceEquals(Backend, backend))
            DisposeBackend();
        Clock = clock ?? new SystemClock();
        Backend = backend ?? new HeadlessBackend();
        Time.Reset(Clock);
        IsPaused = false;
        SynchronizationContext = new MainThreadSynchronizationContext(Environment.CurrentManagedThreadId);
    }

    /// <summary>Replaces the render backend (the desktop swaps in its window backend before running).</summary>
    public static void SetBackend(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, Backend))
            return;
        DisposeBackend();
        Backend = backend;
    }

    /// <summary>Runs one frame.</summary>
    public static void RunFrame()
    {
        if (Application.HasQuit)
            return;
        // awaits inside hooks and routines come back through the pump
        var previous = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            RunStages();
        }
        finally
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static void RunStages()
    {
        Time.BeginFrame(Clock);
        Stage(Backend.PollInput);
        SynchronizationContext.Pump();
        Stage(Platform.PlatformMessages.Deliver);
        SceneRegistry.RunStarts();
        RunFixedSteps();
        SceneRegistry.RunHook(HookKind.Update, static c => c.Update());
        RoutineScheduler.RunFrameStage();
        Tweening.TweenRunner.Step();
        SceneRegistry.RunHook(HookKind.LateUpdate, static c => c.LateUpdate());
        Stage(Backend.Render);
        RoutineScheduler.RunEndOfFrameStage();
        SceneRegistry.RunDeferredDestruction();
        SceneManager.RunPendingLoads();
        if (Application.IsQuitRequested || Backend.CloseRequested)
            Shutdown();
    }

    /// <summary>
    /// Runs frames until the window closes or the application quits, pacing to the target frame rate.
    /// Changed settings are written after the frame that changed them, so a killed process keeps them.
    /// </summary>
    public static void Run()
    {
        while (!Application.HasQuit)
        {
            var start = Clock.Now;
            RunFrame();
            StoredSettings.SaveQuietly();
            var target = Application.TargetFrameRate;
            if (target > 0 && Clock is SystemClock)
            {
                var wait = 1.0 / target - (Clock.Now - start);
                if (wait > 0.001)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    /// <summary>The application was paused (true) or resumed (false): every active component hears it.</summary>
    public static void ApplicationPause(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        var previous = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            SceneRegistry.Broadcast(HookKind.OnApplicationPause, c => c.OnApplicationPause(paused));
            Application.RaisePaused(paused);
        }
        finally
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
        }
        if (paused)
            StoredSettings.SaveQuietly();
    }

    /// <summary>Quit hooks, then every object is destroyed (their destruction hooks close what they hold), settings saved; later frames do nothing.</summary>
    internal static void Shutdown()
    {
        if (Application.HasQuit)
            return;
        SceneRegistry.Broadcast(HookKind.OnApplicationQuit, static c => c.OnApplicationQuit());
        Application.RaiseQuitting();
        foreach (var root in SceneRegistry.Roots.ToArray())
            root.DestroyNow();
        StoredSettings.SaveQuietly();
        Application.HasQuit = true;
    }

    private static void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        var steps = 0;
        while (Time.FixedTimeExact + step <= Time.CurrentTimeExact + 1e-9)
        {
            if (steps++ >= maxFixedStepsPerFrame)
            {
                // drop the backlog instead of running an ever-growing number of steps
                Time.FixedTimeExact = Time.CurrentTimeExact;
                break;
            }
            Time.FixedTimeExact += step;
            Time.InFixedTimeStep = true;
            try
            {
                SceneRegistry.RunHook(HookKind.FixedUpdate, static c => c.FixedUpdate());
                RoutineScheduler.RunFixedStage();
            }
            finally
            {
                Time.InFixedTimeStep = false;
            }
        }
    }

    private static void Stage(Action? action)
    {
        if (action is null)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void DisposeBackend()
    {
        try
        {
            Backend?.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
