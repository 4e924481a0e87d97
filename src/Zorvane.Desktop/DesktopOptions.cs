using System.Globalization;

namespace Zorvane.Desktop;

/// <summary>The command line of the desktop executable.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        "usage: Zorvane [--headless] [--frames N] [--data DIR] [--screenshot FILE] [--log] [--width W] [--height H]";

    public bool Headless { get; init; }

    /// <summary>Frames to run before stopping; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? DataFolder { get; init; }

    public string? ScreenshotFile { get; init; }

    public bool Log { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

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
                "--frames" => options with { Frames = PositiveInt(arg, Value(args, ref i)) },
                "--width" => options with { Width = PositiveInt(arg, Value(args, ref i)) },
                "--height" => options with { Height = PositiveInt(arg, Value(args, ref i)) },
                "--data" => options with { DataFolder = Value(args, ref i) },
                "--screenshot" => options with { ScreenshotFile = Value(args, ref i) },
                _ => throw new FormatException($"unknown option '{arg}'"),
            };
        }
        if (options.Headless && options.ScreenshotFile != null)
            throw new FormatException("--screenshot needs a window; it cannot be used with --headless");
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
            throw new FormatException($"option '{args[i]}' needs a value");
        return args[++i];
    }

    private static int PositiveInt(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
            throw new FormatException($"option '{option}' needs a positive whole number, not '{text}'");
        return value;
    }
}
