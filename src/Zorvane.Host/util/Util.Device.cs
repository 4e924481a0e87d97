using System.Net;
using System.Net.Sockets;
using Zorvane.Engine;

namespace Zorvane.Host.Utilities;

public sealed partial class Util
{
    /// <summary>Where the Wi-Fi hardware address is read from; tests point it at a file of their own.</summary>
    internal static string MacAddressFile { get; set; } = "/sys/class/net/wlan0/address";

    /// <summary>How the device's own addresses are looked up; tests replace it.</summary>
    internal static Func<IPAddress[]> HostAddresses { get; set; } = () => Dns.GetHostAddresses(Dns.GetHostName());

    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The last IPv4 address of the device's host name; empty when none or when the lookup fails.</summary>
    public static string GetAddressIP()
    {
        try
        {
            var last = "";
            foreach (var address in HostAddresses())
            {
                if (address.AddressFamily == AddressFamily.InterNetwork)
                    last = address.ToString();
            }
            return last;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
        {
            return "";
        }
    }

    public static string GetMacAddress()
    {
        try
        {
            return File.ReadAllText(MacAddressFile).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return "";
        }
    }

    public static string GetDeviceType() => DeviceInfo.Model;

    public static string GetOperatingSystem() => DeviceInfo.OperatingSystem;

    public static string GetDeviceUniqueIdentifier() => DeviceInfo.UniqueIdentifier;

    public static string GetIdfa() => DeviceInfo.UniqueIdentifier;

    /// <summary>Asks the platform for the device identifier, which arrives later through <paramref name="func"/>; "" at once.</summary>
    public static string GetIdfaOrImei(Zorvane.Lua.LuaFunction func)
    {
        Platform.AvatarManager.GetAndroidImei(func);
        return "";
    }

    public static string GetSystemVersion() => Application.Version;

    /// <summary>Makes the device vibrate once (logged only on a desktop, which has no motor).</summary>
    public static void ShakeScreen() => Handheld.Vibrate();
}
