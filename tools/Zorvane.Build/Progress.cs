namespace Zorvane.Build;

/// <summary>
/// Reports the build's steps: a bar with the current file on a terminal, one plain line per step
/// when the output goes to a file or a pipe.
/// </summary>
public sealed class Progress
{
    private const int BarWidth = 30;
    private readonly TextWriter? _out;
    private readonly bool _bar;
    private int _lastLength;

    public Progress(TextWriter? output, bool bar)
    {
        _out = output;
        _bar = bar;
    }

    public static Progress Silent { get; } = new(null, false);

    public static Progress ForConsole() => new(Console.Out, !Console.IsOutputRedirected);

    /// <summary>Step <paramref name="done"/> of <paramref name="total"/>: what is being done to which file.</summary>
    public void Report(int done, int total, string action, string file)
    {
        if (_out is null)
            return;
        if (!_bar)
        {
            _out.WriteLine($"[{done}/{total}] {action} {file}");
            return;
        }
        var filled = total == 0 ? BarWidth : done * BarWidth / total;
        var line = $"\r[{new string('#', filled)}{new string(' ', BarWidth - filled)}] {done}/{total} {action} {file}";
        var width = Math.Max(20, SafeWidth() - 1);
        if (line.Length > width)
            line = line[..width];
        _out.Write(line.PadRight(Math.Max(_lastLength, line.Length)));
        _lastLength = line.Length;
    }

    /// <summary>Ends the bar's line so the next output starts on a fresh one.</summary>
    public void Finish()
    {
        if (_out is not null && _bar && _lastLength > 0)
        {
            _out.Write("\r" + new string(' ', _lastLength) + "\r");
            _lastLength = 0;
        }
    }

    private static int SafeWidth()
    {
        try
        {
            return Console.WindowWidth > 0 ? Console.WindowWidth : 100;
        }
        catch (IOException)
        {
            return 100;
        }
    }
}
