using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// Routes the native layer's own messages into the engine log: warnings and errors become engine
/// warnings and errors (so tests capture them and the game's log switch covers them), chatter
/// below warning level is dropped. <see cref="Mute"/> silences it entirely around calls whose
/// failure the caller reports itself.
/// </summary>
public static unsafe class RaylibLog
{
    private static bool installed;
    private static int muted;

    /// <summary>Installs the route once; safe to call before every native start.</summary>
    public static void Install()
    {
        if (installed)
            return;
        installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Silences the native messages until the returned scope is disposed.</summary>
    public static MuteScope Mute()
    {
        Install();
        Interlocked.Increment(ref muted);
        return new MuteScope();
    }

    public readonly struct MuteScope : IDisposable
    {
        public void Dispose() => Interlocked.Decrement(ref muted);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (Volatile.Read(ref muted) > 0 || level < (int)TraceLogLevel.Warning || level > (int)TraceLogLevel.Fatal)
                return;
            var text = "raylib: " + Format(format, args);
            if (level == (int)TraceLogLevel.Warning)
                Debug.LogWarning(text);
            else
                Debug.LogError(text);
        }
        catch
        {
            // nothing may unwind into native code
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                var buffer = stackalloc byte[1024];
                var n = vsnprintf(buffer, 1024, format, args);
                if (n >= 0)
                    return Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, 1023));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        return Marshal.PtrToStringUTF8((nint)format) ?? "";
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
