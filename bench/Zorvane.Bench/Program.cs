using BenchmarkDotNet.Running;

namespace Zorvane.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // "hostile <case>": one hostile-input case in this process (see bench/hostile-memory.sh).
        if (args is ["hostile", var name])
            return Hostile.HostileInputMemory.Run(name);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
