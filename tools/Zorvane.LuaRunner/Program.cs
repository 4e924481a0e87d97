/*
 * Parses the command line, runs the script through Runner and returns its result as the exit code;
 * bad arguments or an escaped exception give 2.
 */
namespace Zorvane.LuaRunner;

public static class Program
{
    public static int Main(string[] args)
    {
        // Asked before Parse, which would reject --help as unknown and take -h for the script
        // file.
        if (RunnerOptions.WantsHelp(args))
        {
            Console.WriteLine(RunnerOptions.Usage);
            Console.WriteLine(RunnerOptions.Help);
            return 0;
        }
        RunnerOptions options;
        try
        {
            options = RunnerOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("LuaRunner: " + e.Message);
            Console.Error.WriteLine(RunnerOptions.Usage);
            return 2;
        }
        try
        {
            return new Runner(options, Console.Out, Console.Error).Run();
        }
        catch (Exception e)
        {
            // Printed whole, stack trace included, unlike an argument error's message.
            Console.Error.WriteLine("LuaRunner: " + e);
            return 2;
        }
    }
}
