using System.Runtime.InteropServices;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// Tells before a window is opened whether there is a display to open it on. Without one the
/// native window layer fails deep inside its start and takes the process down, so callers ask
/// first and explain instead.
/// </summary>
public static class DisplayCheck
{
    private static string? checkedDisplay;
    private static string? checkedProblem;

    /// <summary>Null when a window can be opened; otherwise why not, in a few words.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display (DISPLAY is not set)";
        if (display != checkedDisplay)
        {
            checkedProblem = CanOpenX11(display) ? null : $"cannot open the display {display}";
            checkedDisplay = display;
        }
        return checkedProblem;
    }

    /// <summary>
    /// Opens a connection to the X server; true when the X library is not there to ask. The
    /// connection is kept for the life of the process: when it was the server's only client,
    /// closing it would make a virtual X server reset itself, and the window's own connection
    /// would wait for that.
    /// </summary>
    private static unsafe bool CanOpenX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open))
            return true;
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            return ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name) != 0;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
