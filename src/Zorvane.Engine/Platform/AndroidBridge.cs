namespace Zorvane.Engine.Platform;

/// <summary>
/// The engine's bridge to the Android runtime. <see cref="CurrentActivity"/> hands out a handle on
/// the current activity; every handle must be disposed after its call, also when the call fails
/// (<see cref="OpenHandles"/> lets tests check that nothing leaks).
/// </summary>
public static class AndroidBridge
{
    private static int openHandles;

    /// <summary>The activity answering calls; on the desktop a <see cref="SimulatedActivity"/> or a test's own.</summary>
    public static IAndroidActivity? Activity { get; set; }

    /// <summary>Handles taken and not yet released.</summary>
    public static int OpenHandles => Volatile.Read(ref openHandles);

    /// <summary>A handle on the current activity; throws when there is none (no Android runtime in this process).</summary>
    public static ActivityHandle CurrentActivity()
    {
        var activity = Activity ?? throw new ActivityCallException("no Android activity is available in this process");
        Interlocked.Increment(ref openHandles);
        return new ActivityHandle(activity);
    }

    internal static void Released() => Interlocked.Decrement(ref openHandles);

    /// <summary>Forgets the activity (tests).</summary>
    public static void Reset()
    {
        Activity = null;
        Volatile.Write(ref openHandles, 0);
    }
}
