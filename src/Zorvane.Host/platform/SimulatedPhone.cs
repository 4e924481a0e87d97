using Zorvane.Engine;
using Zorvane.Engine.Platform;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Platform;

/// <summary>
/// Puts the desktop's stand-ins for the phone platform in place: the simulated activity (always: the
/// device identifier is asked of it on every platform) and the aggregator sandbox, and, when asked,
/// the simulated Android platform itself so the host's Android branches run.
/// </summary>
[LuaClass("SimulatedPhone")]
public static class SimulatedPhone
{
    [LuaHide] public static SimulatedActivity? Activity { get; private set; }

    [LuaHide] public static QuickSdkSandbox? Sandbox { get; private set; }

    /// <summary>
    /// Scripts how the simulated phone answers <paramref name="method"/> from now on (an activity method
    /// such as "WxLogin", or an aggregator operation "Login", "Pay", "Logout", "Exit"):
    /// "succeed", "cancel", "fail", "never" or "twice". For script tests run on the desktop.
    /// </summary>
    public static void Answer(string method, string outcome)
    {
        if (Activity is null || Sandbox is null)
            throw new InvalidOperationException("there is no simulated phone in this process");
        var o = outcome.ToLowerInvariant() switch
        {
            "succeed" => PlatformOutcome.Succeed,
            "cancel" => PlatformOutcome.Cancel,
            "fail" => PlatformOutcome.Fail,
            "never" => PlatformOutcome.NeverAnswer,
            "twice" => PlatformOutcome.AnswerTwice,
            _ => throw new ArgumentException($"unknown outcome '{outcome}' (succeed, cancel, fail, never, twice)"),
        };
        Activity.Script(method, o);
        Sandbox.Script(method, o);
    }

    /// <summary>Seconds the simulated phone takes to answer.</summary>
    public static void SetDelay(double seconds)
    {
        if (Activity is null || Sandbox is null)
            throw new InvalidOperationException("there is no simulated phone in this process");
        Activity.Delay = Sandbox.Delay = Math.Max(0, seconds);
    }

    /// <summary>Installs the stand-ins. <paramref name="manual"/> leaves every request to the developer overlay.</summary>
    [LuaHide]
    public static void Install(RuntimePlatform? platform, bool manual)
    {
        Activity = new SimulatedActivity { Manual = manual };
        Sandbox = new QuickSdkSandbox { Manual = manual };
        AndroidBridge.Activity = Activity;
        PaymentManager.QuickClient = Sandbox;
        Application.Platform = platform ?? Application.DesktopPlatform;
    }

    /// <summary>The developer overlay over the window, answering the stand-ins' requests.</summary>
    [LuaHide]
    public static PlatformOverlay CreateOverlay() =>
        PlatformOverlay.Create([.. new IPendingRequests?[] { Activity, Sandbox }.OfType<IPendingRequests>()]);

    /// <summary>Parses a platform option value: "desktop", "android" or "ios".</summary>
    [LuaHide]
    public static RuntimePlatform? ParsePlatform(string value) => value.ToLowerInvariant() switch
    {
        "desktop" => null,
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        _ => throw new FormatException($"unknown platform '{value}' (desktop, android or ios)"),
    };
}
