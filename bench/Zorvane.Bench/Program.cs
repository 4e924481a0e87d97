using BenchmarkDotNet.Running;

namespace Zorvane.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The alternated side-by-side with the C modules is a run of its own, not a BenchmarkDotNet job.
        if (args.Length > 0 && args[0] == "alternate")
            return Modules.Alternate.AlternateRun.Run(args[1..]);
        // "hostile <case>": one hostile-input case in this process (see bench/hostile-memory.sh).
        if (args is ["hostile", var name])
            return Hostile.HostileInputMemory.Run(name);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
