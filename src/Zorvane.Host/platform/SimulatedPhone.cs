using Zorvane.Engine;
using Zorvane.Engine.Platform;

namespace Zorvane.Host.Platform;

/// <summary>
/// Puts the desktop's stand-ins for the phone platform in place: the simulated activity (always: the
/// device identifier is asked of it on every platform) and the aggregator sandbox, and, when asked,
/// the simulated Android platform itself so the host's Android branches run.
/// </summary>
public static class SimulatedPhone
{
    public static SimulatedActivity? Activity { get; private set; }

    public static QuickSdkSandbox? Sandbox { get; private set; }

    /// <summary>Installs the stand-ins. <paramref name="manual"/> leaves every request to the developer overlay.</summary>
    public static void Install(RuntimePlatform? platform, bool manual)
    {
        Activity = new SimulatedActivity { Manual = manual };
        Sandbox = new QuickSdkSandbox { Manual = manual };
        AndroidBridge.Activity = Activity;
        PaymentManager.QuickClient = Sandbox;
        if (platform is { } p)
            Application.Platform = p;
    }

    /// <summary>The developer overlay over the window, answering the stand-ins' requests.</summary>
    public static PlatformOverlay CreateOverlay() =>
        PlatformOverlay.Create([.. new IPendingRequests?[] { Activity, Sandbox }.OfType<IPendingRequests>()]);

    /// <summary>Parses a platform option value: "desktop", "android" or "ios".</summary>
    public static RuntimePlatform? ParsePlatform(string value) => value.ToLowerInvariant() switch
    {
        "desktop" => null,
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        _ => throw new FormatException($"unknown platform '{value}' (desktop, android or ios)"),
    };
}
