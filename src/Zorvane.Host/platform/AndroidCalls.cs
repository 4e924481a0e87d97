using Zorvane.Engine;
using Zorvane.Engine.Platform;

namespace Zorvane.Host.Platform;

/// <summary>
/// Calls into the application's Android activity: take the current activity, call the method by
/// name, release the bridge objects whatever happens. A failure reaches the calling script as an error.
/// </summary>
internal static class AndroidCalls
{
    public static bool IsAndroid => Application.Platform == RuntimePlatform.Android;

    public static void Call(string method, params object?[] args)
    {
        using var activity = AndroidBridge.CurrentActivity();
        activity.Call(method, args);
    }

    public static int CallInt(string method, params object?[] args)
    {
        using var activity = AndroidBridge.CurrentActivity();
        return activity.CallInt(method, args);
    }

    public static string CallString(string method, params object?[] args)
    {
        using var activity = AndroidBridge.CurrentActivity();
        return activity.CallString(method, args);
    }
}
