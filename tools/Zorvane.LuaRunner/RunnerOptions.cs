using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.Platform;

namespace Zorvane.LuaRunner;

/// <summary>The runner's command line: options first, then the script, then the script's own arguments.</summary>
public sealed record RunnerOptions
{
    public const string Usage = "usage: LuaRunner [--data DIR] [--streaming DIR] [--frames N] [--log] [--platform desktop|android|ios] FILE [args...]";

    /// <summary>What each option does, printed by --help after the usage line.</summary>
    public const string Help = """
          --data DIR   use DIR as the data folder (as the game's --data)
          --frames N   stop after at most N frames (default 36000, ten minutes of game time)
          --log        write the engine log to standard error
          --help       print this text and exit
          --           end the options (for a script whose name starts with --)
        """;

    /// <summary>Frames run when --frames is not given: enough for routines of a few minutes at 60 frames a second.</summary>
    public const int DefaultFrames = 60 * 60 * 10;

    public required string ScriptFile { get; init; }

    public IReadOnlyList<string> ScriptArgs { get; init; } = [];

    public string? DataFolder { get; init; }

    /// <summary>The streaming folder (a builder output); null keeps StreamingAssets beside the runner.</summary>
    public string? StreamingFolder { get; init; }

    /// <summary>Upper bound on the frames stepped after the script has run.</summary>
    public int Frames { get; init; } = DefaultFrames;

    /// <summary>Keeps the engine log on (to standard error).</summary>
    public bool Log { get; init; }

    /// <summary>The simulated platform; null runs as the desktop.</summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>True when --help (or -h) stands among the options, before the script.</summary>
    public static bool WantsHelp(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    return true;
                case "--data" or "--frames" or "--streaming" or "--platform":
                    i++;
                    break;
                case "--log":
                    break;
                default:
                    return false;
            }
        }
        return false;
    }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a readable message.</summary>
    public static RunnerOptions Parse(IReadOnlyList<string> args)
    {
        string? data = null;
        string? streaming = null;
        int? frames = null;
        var log = false;
        RuntimePlatform? platform = null;
        var i = 0;
        for (; i < args.Count && args[i].StartsWith("--", StringComparison.Ordinal); i++)
        {
            switch (args[i])
            {
                case "--data":
                    data = CommandLine.Value(args, ref i);
                    break;
                case "--streaming":
                    streaming = CommandLine.Value(args, ref i);
                    break;
                case "--frames":
                    frames = CommandLine.PositiveInt(args[i], CommandLine.Value(args, ref i));
                    break;
                case "--log":
                    log = true;
                    break;
                case "--platform":
                    platform = SimulatedPhone.ParsePlatform(CommandLine.Value(args, ref i));
                    break;
                case "--":
                    i++;
                    goto done;
                default:
                    throw new FormatException($"unknown option '{args[i]}'");
            }
        }
    done:
        if (i >= args.Count)
            throw new FormatException("no script file given");
        return new RunnerOptions
        {
            ScriptFile = args[i],
            ScriptArgs = [.. args.Skip(i + 1)],
            DataFolder = data,
            StreamingFolder = streaming,
            Frames = frames ?? DefaultFrames,
            Log = log,
            Platform = platform,
        };
    }
}
