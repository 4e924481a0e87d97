using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.Platform;

namespace Zorvane.Desktop;

/// <summary>The command line of the desktop executable.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        "usage: Zorvane [--headless] [--frames N] [--data DIR] [--streaming DIR] [--screenshot FILE] [--log] [--width W] [--height H] [--platform desktop|android|ios]"
        + " [--server HOST:PORT | --no-server] [--server-data DIR]";

    /// <summary>What each option does, printed by --help after the usage line.</summary>
    public const string Help = """
          --headless         run the frame loop without a window (nothing is drawn)
          --frames N         stop after N frames
          --data DIR         use DIR as the data folder
          --streaming DIR    use DIR as the streaming folder (a resource builder output)
          --screenshot FILE  save the last frame as a PNG before exiting (window runs only)
          --log              write the engine log to standard error
          --width W          window width (default 1280)
          --height H         window height (default 720)
          --platform P       simulate a platform: desktop, android or ios (phones get the developer overlay)
          --server HOST:PORT use the game server at HOST:PORT instead of starting the local servers
          --no-server        start no local servers (the scripts set the server addresses)
          --server-data DIR  the local servers' own data folder
          --help             print this text and exit
        """;

    public bool Headless { get; init; }

    /// <summary>Frames to run before stopping; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? DataFolder { get; init; }

    /// <summary>The streaming folder (the builder's output); null means StreamingAssets beside the executable.</summary>
    public string? StreamingFolder { get; init; }

    public string? ScreenshotFile { get; init; }

    public bool Log { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>The simulated platform (null: the desktop); phone platforms get the developer overlay in the window.</summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>A game server elsewhere (host and TCP port) instead of the local one.</summary>
    public (string Host, int Port)? Server { get; init; }

    /// <summary>Starts no local servers and leaves the server addresses to the scripts.</summary>
    public bool NoServer { get; init; }

    /// <summary>The local servers' own data folder (default: "zorvane-server" beside the game's data folder).</summary>
    public string? ServerDataFolder { get; init; }

    /// <summary>Whether the run starts the local servers in this process (the default).</summary>
    public bool StartsLocalServer => Server == null && !NoServer;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a readable message.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--log" => options with { Log = true },
                "--frames" => options with { Frames = CommandLine.PositiveInt(arg, CommandLine.Value(args, ref i)) },
                "--width" => options with { Width = CommandLine.PositiveInt(arg, CommandLine.Value(args, ref i)) },
                "--height" => options with { Height = CommandLine.PositiveInt(arg, CommandLine.Value(args, ref i)) },
                "--data" => options with { DataFolder = CommandLine.Value(args, ref i) },
                "--streaming" => options with { StreamingFolder = CommandLine.Value(args, ref i) },
                "--screenshot" => options with { ScreenshotFile = CommandLine.Value(args, ref i) },
                "--platform" => options with { Platform = SimulatedPhone.ParsePlatform(CommandLine.Value(args, ref i)) },
                "--server" => options with { Server = HostPort(arg, CommandLine.Value(args, ref i)) },
                "--no-server" => options with { NoServer = true },
                "--server-data" => options with { ServerDataFolder = CommandLine.Value(args, ref i) },
                _ => throw new FormatException($"unknown option '{arg}'"),
            };
        }
        if (options.Server != null && options.NoServer)
            throw new FormatException("--server and --no-server cannot be used together");
        if (options.Headless && options.ScreenshotFile != null)
            throw new FormatException("--screenshot needs a window; it cannot be used with --headless");
        return options;
    }

    private static (string Host, int Port) HostPort(string option, string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
            throw new FormatException($"option '{option}' needs HOST:PORT, not '{text}'");
        var port = CommandLine.PositiveInt(option, text[(colon + 1)..]);
        if (port > 65535)
            throw new FormatException($"option '{option}': {port} is not a port");
        return (text[..colon].Trim('[', ']'), port);
    }
}
