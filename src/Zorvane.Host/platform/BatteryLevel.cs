using System.Globalization;
using Zorvane.Engine;
using Zorvane.Engine.Platform;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Platform;

/// <summary>The battery charge in percent: the kernel's power-supply file on Android, full elsewhere.</summary>
[LuaClass("BatteryLevel")]
public static class BatteryLevel
{
    /// <summary>Where Android's kernel reports the charge (tests point it elsewhere).</summary>
    [LuaHide]
    public static string CapacityFile { get; set; } = "/sys/class/power_supply/battery/capacity";

    public static float GetBatteryLevel()
    {
        if (!AndroidCalls.IsAndroid)
            return 100f;
        // The simulated phone has no such file on a desktop; it reports its own level instead.
        if (!File.Exists(CapacityFile) && AndroidBridge.Activity is SimulatedActivity phone)
            return phone.BatteryLevel;
        try
        {
            var text = File.ReadAllText(CapacityFile).Trim();
            return int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            Debug.Log("Failed to read battery power; " + e.Message);
            return 0f;
        }
    }
}
