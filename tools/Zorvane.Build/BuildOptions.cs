using System.Globalization;

namespace Zorvane.Build;

/// <summary>The builder's command line: a command, then its options.</summary>
public sealed record BuildOptions
{
    public const string Usage = "usage: Zorvane.Build build [--source DIR] [--out DIR] [--on-demand-out DIR] [--confuse] [--list-version N] [--quiet]";

    public string Command { get; init; } = "build";

    /// <summary>The content folder.</summary>
    public string Source { get; init; } = "game";

    /// <summary>The streaming folder written.</summary>
    public string Out { get; init; } = "StreamingAssets";

    /// <summary>
    /// Where the files of the content's on-demand folders go (not into the package); null: the
    /// output folder's name + ".ondemand", beside it.
    /// </summary>
    public string? OnDemandOut { get; init; }

    /// <summary>The on-demand folder in effect.</summary>
    public string OnDemandFolder => OnDemandOut ?? DefaultOnDemandFolder(Out);

    /// <summary>"DIR.ondemand" beside <paramref name="outFolder"/>; the publisher looks there too.</summary>
    public static string DefaultOnDemandFolder(string outFolder) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(outFolder)) + ".ondemand";

    /// <summary>Stores bundle files under replacement names and writes the name table.</summary>
    public bool Confuse { get; init; }

    /// <summary>The version on the first line of the resource list.</summary>
    public long ListVersion { get; init; } = 1;

    /// <summary>Only errors and the closing line are printed.</summary>
    public bool Quiet { get; init; }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a readable message.</summary>
    public static BuildOptions Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0)
            throw new FormatException("no command given");
        if (args[0] != "build")
            throw new FormatException($"unknown command '{args[0]}'");
        var options = new BuildOptions { Command = args[0] };
        for (var i = 1; i < args.Count; i++)
        {
            var arg = args[i];
            options = arg switch
            {
                "--source" => options with { Source = Value(args, ref i) },
                "--out" => options with { Out = Value(args, ref i) },
                "--on-demand-out" => options with { OnDemandOut = Value(args, ref i) },
                "--confuse" => options with { Confuse = true },
                "--quiet" => options with { Quiet = true },
                "--list-version" => options with { ListVersion = Version(arg, Value(args, ref i)) },
                _ => throw new FormatException($"unknown option '{arg}'"),
            };
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
            throw new FormatException($"option '{args[i]}' needs a value");
        return args[++i];
    }

    private static long Version(string option, string text)
    {
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"option '{option}' needs a whole number of zero or more, not '{text}'");
        return value;
    }
}
