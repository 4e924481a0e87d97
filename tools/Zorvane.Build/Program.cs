/*
 * Runs one build from the command line and turns its outcome into an exit code: 0 for success, 1
 * for a stopped build, 2 for arguments that do not parse. The summary goes to standard output,
 * warnings and errors to standard error.
 */
namespace Zorvane.Build;

public static class Program
{
    public static int Main(string[] args)
    {
        BuildOptions options;
        try
        {
            options = BuildOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("Zorvane.Build: " + e.Message);
            Console.Error.WriteLine(BuildOptions.Usage);
            // Every path through this catch must leave Main, or options would count as unassigned
            // below.
            return 2;
        }
        try
        {
            var progress = options.Quiet ? Progress.Silent : Progress.ForConsole();
            var result = new ResourceBuilder(options, progress).Build();
            // Warnings leave the exit code at 0, so a calling script notices them only by reading
            // standard error.
            foreach (var warning in result.Warnings)
                Console.Error.WriteLine("Zorvane.Build: warning: " + warning);
            Console.WriteLine(result.Summary);
            return 0;
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine("Zorvane.Build: " + e.Message);
            Console.Error.WriteLine("Zorvane.Build: build stopped; the previous output is unchanged");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk, a read-only folder, a file held open: the temporary output is gone, the old one stays.
            Console.Error.WriteLine("Zorvane.Build: cannot read or write the files: " + e.Message);
            Console.Error.WriteLine("Zorvane.Build: build stopped; the previous output is unchanged");
            return 1;
        }
    }
}
