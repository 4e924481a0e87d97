/*
 * Launches the server through the dotnet command and learns its ports from the line it prints once
 * it is up. Start returns an instance only after that line has been read, so the three ports are
 * known to callers from the beginning. CpuTime and Rss read /proc afresh at each access, which
 * ties them to Linux and to a process that is still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zorvane.Load;

/// <summary>zorvane-server as a child process, with its CPU time and resident memory read from /proc.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, int tcp, int udp, int http)
    {
        this.process = process;
        Tcp = tcp;
        Udp = udp;
        Http = http;
    }

    public int Tcp { get; }
    public int Udp { get; }
    public int Http { get; }

    public static ServerProcess Start(string dll, string data, int iterations)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose free ports, so the numbers have to come from the output
        // matched below.
        foreach (var a in new[] { dll, "--data", data, "--tcp", "0", "--udp", "0", "--http", "0", "--pbkdf2-iterations", iterations.ToString() })
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        // Standard error is redirected, so it must be drained; a full pipe would block the server.
        p.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server exited");
            var m = Regex.Match(line, @"tcp (\d+) udp (\d+) http (\d+)");
            if (m.Success)
                return new ServerProcess(p, int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
        }
        throw new TimeoutException("the server did not start");
    }

    /// <summary>User plus system CPU time of the server so far.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            var stat = File.ReadAllText($"/proc/{process.Id}/stat");
            // The command name sits in parentheses and may itself hold spaces, so splitting starts
            // after the last ')'. Index 0 is then the third field of the line, which puts fields
            // 14 and 15 at 11 and 12.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[11]) + long.Parse(fields[12]); // utime, stime
            // Counts 100 ticks to the second: 250 ticks give 2.5 s.
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
    }

    /// <summary>Resident set size in bytes.</summary>
    public long Rss
    {
        get
        {
            // The kernel gives this value in kB, hence the factor 1024; without such a line the
            // result is 0.
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                if (line.StartsWith("VmRSS:"))
                    return long.Parse(Regex.Match(line, @"\d+").Value) * 1024;
            return 0;
        }
    }

    public void Dispose()
    {
        // Disposing a Process only releases the handle, so the child has to be killed first or it
        // would go on running.
        if (!process.HasExited)
            process.Kill();
        process.Dispose();
    }
}
