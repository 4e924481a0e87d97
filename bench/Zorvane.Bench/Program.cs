using BenchmarkDotNet.Running;

namespace Zorvane.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (Startup.StartupFixture.TryRun(args))
            return;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
