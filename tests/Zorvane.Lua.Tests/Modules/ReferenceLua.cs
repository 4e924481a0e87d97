using System.Diagnostics;

namespace Zorvane.Lua.Tests.Modules;

/// <summary>
/// The reference implementations of the modules, run as a black box: Debian's lua5.1 with
/// lua-cjson and lua-bitop. Tests that compare against it are skipped where it is not installed.
/// </summary>
internal static class ReferenceLua
{
    private static readonly Lazy<bool> s_available = new(() =>
        TryRun("-e", "require'cjson' require'cjson.safe' require'bit'", out _));

    public static bool Available => s_available.Value;

    /// <summary>Runs a script file with the reference lua5.1 and returns its standard output.</summary>
    public static string RunFile(string path)
    {
        if (!TryRun(path, null, out string output))
            throw new InvalidOperationException("lua5.1 failed: " + output);
        return output;
    }

    private static bool TryRun(string arg1, string? arg2, out string output)
    {
        output = "";
        try
        {
            var psi = new ProcessStartInfo("lua5.1") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(arg1);
            if (arg2 != null)
                psi.ArgumentList.Add(arg2);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                output += stderr.Result;
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A fact that needs the reference Lua modules; skipped when they are not installed.</summary>
public sealed class ReferenceLuaFactAttribute : FactAttribute
{
    public ReferenceLuaFactAttribute()
    {
        if (!ReferenceLua.Available)
            Skip = "lua5.1 with lua-cjson and lua-bitop is not installed";
    }
}
