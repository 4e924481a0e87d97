using System.Globalization;

namespace Zorvane.Host.Config;

/// <summary>Pieces of command-line parsing shared by the game and the developer tools.</summary>
public static class CommandLine
{
    /// <summary>The value after option args[i]; advances i past it.</summary>
    public static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
            throw new FormatException($"option '{args[i]}' needs a value");
        return args[++i];
    }

    /// <summary>A whole number above zero, or a readable error naming the option.</summary>
    public static int PositiveInt(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
            throw new FormatException($"option '{option}' needs a positive whole number, not '{text}'");
        return value;
    }
}
