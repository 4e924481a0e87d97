namespace Zorvane.Host.Net;

/// <summary>Log lines of the networking classes, written through the engine log.</summary>
internal static class NetLog
{
    public static void Info(string message) => Console.WriteLine(message);

    public static void Warning(string message) => Console.WriteLine(message);

    public static void Error(string message) => Console.Error.WriteLine(message);
}
