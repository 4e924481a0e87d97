using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.Platform;

namespace Zorvane.Desktop;

/// <summary>The command line of the desktop executable.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        "usage: Zorvane [--headless] [--frames N] [--data DIR] [--streaming DIR] [--screenshot FILE] [--log] [--width W] [--height H] [--platform desktop|android|ios]" +
        " [--patch-server URL | --patch-root DIR] [--no-update]";

    public bool Headless { get; init; }

    /// <summary>Frames to run before stopping; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? DataFolder { get; init; }

    /// <summary>The streaming folder (the builder's output); null means StreamingAssets beside the executable.</summary>
    public string? StreamingFolder { get; init; }

    public string? ScreenshotFile { get; init; }

    public bool Log { get; init; }

    /// <summary>The patch server's address; null starts the local patch service.</summary>
    public string? PatchServer { get; init; }

    /// <summary>The folder the local patch service serves; null: "patch" beside the executable.</summary>
    public string? PatchRoot { get; init; }

    /// <summary>Skips the update check: the game starts on the resources it has.</summary>
    public bool NoUpdate { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>The simulated platform (null: the desktop); phone platforms get the developer overlay in the window.</summary>
    public RuntimePlatform? Platform { get; init; }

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
                "--patch-server" => options with { PatchServer = PatchAddress(CommandLine.Value(args, ref i)) },
                "--patch-root" => options with { PatchRoot = CommandLine.Value(args, ref i) },
                "--no-update" => options with { NoUpdate = true },
                "--platform" => options with { Platform = SimulatedPhone.ParsePlatform(CommandLine.Value(args, ref i)) },
                _ => throw new FormatException($"unknown option '{arg}'"),
            };
        }
        if (options.PatchServer != null && options.PatchRoot != null)
            throw new FormatException("--patch-root is for the local patch service; it cannot be used with --patch-server");
        if (options.Headless && options.ScreenshotFile != null)
            throw new FormatException("--screenshot needs a window; it cannot be used with --headless");
        return options;
    }

    /// <summary>An http(s) address without its final "/" (the update path is joined to it).</summary>
    private static string PatchAddress(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new FormatException($"option '--patch-server' needs an http or https address, not '{text}'");
        return text.TrimEnd('/');
    }
}
