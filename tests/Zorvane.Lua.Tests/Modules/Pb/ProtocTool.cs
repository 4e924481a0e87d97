/*
 * Starts protoc as a child process, feeds it bytes and collects the bytes it prints. Available is
 * worked out once, when the class is first used, from a fixed path and then the PATH folders.
 */
using System.Diagnostics;

namespace Zorvane.Lua.Tests.Modules.Pb;

/// <summary>Runs the protoc compiler as an independent reference, when it is installed.</summary>
internal static class ProtocTool
{
    public static bool Available { get; } = File.Exists("/usr/bin/protoc") || FindOnPath() is not null;

    private static string? FindOnPath() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "protoc")).FirstOrDefault(File.Exists);

    /// <summary>Runs protoc in dir with the arguments, feeding stdin; gives stdout as bytes.</summary>
    public static byte[] Run(string dir, byte[] stdin, params string[] args)
    {
        var psi = new ProcessStartInfo("protoc")
        {
            WorkingDirectory = dir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Both output pipes are drained in the background before stdin is written; otherwise
        // protoc could block on a full pipe while this thread blocks writing to it.
        Task<string> err = p.StandardError.ReadToEndAsync();
        var output = new MemoryStream();
        Task copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        p.StandardInput.BaseStream.Write(stdin);
        // Closing the stream marks the end of the input.
        p.StandardInput.Close();
        // This wait and the next have 30 seconds each, so a hang can last about 60.
        copy.Wait(TimeSpan.FromSeconds(30));
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException("protoc did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"protoc failed: {err.Result}");
        return output.ToArray();
    }
}
