using System.Runtime.InteropServices;

namespace Zorvane.Engine.Audio;

/// <summary>
/// The Linux sound library prints every failed probe of its configuration to standard error
/// (dozens of lines on a machine without a sound card). While a scope is open its error handler
/// is a no-op; afterwards the library's default handler is back.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static nint setHandler = -1;

    public static Scope Silence()
    {
        var set = SetHandler();
        if (set == 0)
            return default;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
        return new Scope(set);
    }

    public readonly struct Scope(nint set) : IDisposable
    {
        public void Dispose()
        {
            if (set != 0)
                ((delegate* unmanaged[Cdecl]<nint, int>)set)(0);
        }
    }

    private static nint SetHandler()
    {
        if (setHandler != -1)
            return setHandler;
        setHandler = 0;
        if (OperatingSystem.IsLinux()
            && NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            setHandler = set;
        return setHandler;
    }

    // The handler is variadic in C; the trailing arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
