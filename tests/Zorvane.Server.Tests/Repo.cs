using System.Diagnostics;

namespace Zorvane.Server.Tests;

/// <summary>Paths in the source tree and child processes of its built tools.</summary>
internal static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string Proto => Path.Combine(Root, "game", "proto", "game.proto");

    public static string LuaRunner => Path.Combine(Root, "tools", "Zorvane.LuaRunner", "bin", Configuration, "net10.0", "LuaRunner.dll");

    public static string ServerDll => Path.Combine(Root, "src", "Zorvane.Server", "bin", Configuration, "net10.0", "zorvane-server.dll");

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zorvane.slnx")))
                return d.FullName;
        throw new InvalidOperationException("the repository root (Zorvane.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Starts `dotnet DLL args`, with its output collected line by line.</summary>
    public static ChildProcess Start(string dll, params string[] args) => StartProcess("dotnet", [dll, .. args]);

    public static ChildProcess StartProcess(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return new ChildProcess(Process.Start(info)!);
    }
}

internal sealed class ChildProcess : IDisposable
{
    private readonly List<string> lines = [];
    private readonly System.Text.StringBuilder err = new();

    public ChildProcess(Process p)
    {
        Process = p;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (lines)
                    lines.Add(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (err)
                    err.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public Process Process { get; }

    public string[] Lines
    {
        get { lock (lines) return [.. lines]; }
    }

    public string Error
    {
        get { lock (err) return err.ToString(); }
    }

    /// <summary>The first output line that starts with <paramref name="prefix"/>, waited for up to <paramref name="seconds"/>.</summary>
    public async Task<string> WaitForLineAsync(string prefix, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var hit = Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (hit != null)
                return hit;
            if (Process.HasExited)
            {
                await Task.Delay(100);
                hit = Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
                return hit ?? throw new InvalidOperationException($"exited ({Process.ExitCode}) without '{prefix}': {string.Join("\n", Lines)}\n{Error}");
            }
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"no '{prefix}' within {seconds} s: {string.Join("\n", Lines)}\n{Error}");
            await Task.Delay(50);
        }
    }

    public async Task<int> ExitAsync(int seconds = 60)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        await Process.WaitForExitAsync(cts.Token);
        Process.WaitForExit(); // drains the output readers
        return Process.ExitCode;
    }

    public void Dispose()
    {
        if (!Process.HasExited)
            Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}
