namespace Zorvane.Engine;

/// <summary>
/// The engine log. Messages go to <see cref="MessageLogged"/> (tests capture it) and, when
/// <see cref="WriteToConsole"/> is on, to standard error. <see cref="LogEnabled"/> switches both off.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();

    public static bool LogEnabled { get; set; } = true;

    public static bool WriteToConsole { get; set; } = true;

    /// <summary>
    /// Keeps the whole process's log off the console whatever <see cref="WriteToConsole"/> says: test
    /// processes set it once, so a test that switches the console on and off for itself cannot
    /// bring the log back for the tests after it.
    /// </summary>
    public static bool ConsoleSilenced { get; set; }

    /// <summary>Raised for every message while logging is on; handlers must not log themselves.</summary>
    public static event Action<LogType, string>? MessageLogged;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");

    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, WithContext(message, context));

    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(format, args));

    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");

    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, WithContext(message, context));

    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");

    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, WithContext(message, context));

    public static void LogException(Exception exception, EngineObject? context = null)
        => Write(LogType.Exception, WithContext(exception, context));

    private static string WithContext(object? message, EngineObject? context)
    {
        var text = message?.ToString() ?? "Null";
        return context is null ? text : $"{text} [{context}]";
    }

    private static void Write(LogType type, string text)
    {
        if (!LogEnabled)
            return;
        Action<LogType, string>? handlers;
        lock (Gate)
        {
            handlers = MessageLogged;
            if (WriteToConsole && !ConsoleSilenced)
                Console.Error.WriteLine(type == LogType.Log ? text : $"{type}: {text}");
        }
        if (handlers is null)
            return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LogType, string>)h)(type, text);
            }
            catch (Exception e)
            {
                // a failing listener must not take down the caller that logged
                if (WriteToConsole && !ConsoleSilenced)
                    Console.Error.WriteLine($"Log listener failed: {e.Message}");
            }
        }
    }
}
